using Quillon.Platform;

namespace Quillon.Wallet;

/// <summary>Shares the player's referral code (the text of <see cref="RoomIDText"/>, the menu's invite code).</summary>
public sealed class InviteRefer : Controller
{
    public Button? shareBtn;
    public Label? RoomIDText;
    public ShareNotice? notice;
    public bool isProcessing;
    public bool isFocus = true;

    protected override void Start() => shareBtn?.onClick.AddListener(TakeSSAndShare);

    protected override void Update() => isFocus = ShareTarget.For(Device).HasFocus;

    public void TakeSSAndShare()
    {
        if (isProcessing)
            return;
        var message = ShareSheet.CodeMessage(RoomIDText?.Text);
        isProcessing = true;
        StartCoroutine(ShareSheet.Send(this, notice, ShareSheet.CodeSubject, message, ShareSheet.CodeTitle, () => isFocus, () => isProcessing = false));
    }
}
