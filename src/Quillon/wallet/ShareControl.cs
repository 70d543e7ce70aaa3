using Quillon.Platform;

namespace Quillon.Wallet;

/// <summary>
/// A share button: one share at a time, handed to <see cref="ShareSheet"/>, which waits for the window's focus to
/// come back (the mail program may take it) before the next one.
/// </summary>
public abstract class ShareControl : Controller
{
    public Button? shareBtn;
    public ShareNotice? notice;
    public bool isProcessing;
    /// <summary>Whether the window has the focus, read when a share step asks rather than every frame.</summary>
    public bool isFocus => ShareTarget.For(Device).HasFocus;

    /// <summary>What this button shares: subject, message and the title of the share.</summary>
    protected abstract (string Subject, string Message, string Title) Share();

    protected override void Start() => shareBtn?.onClick.AddListener(TakeSSAndShare);

    public void TakeSSAndShare()
    {
        if (isProcessing)
            return;
        var (subject, message, title) = Share();
        isProcessing = true;
        StartCoroutine(ShareSheet.Send(this, notice, subject, message, title, () => isFocus, () => isProcessing = false));
    }
}
