using Quillon.Platform;

namespace Quillon.Wallet;

/// <summary>Shares a room code (the text of <see cref="RoomIDText"/>, the waiting room's code), as the referral share does.</summary>
#pragma warning disable CS8981 // the game's own type name
public sealed class sharecode : Controller
#pragma warning restore CS8981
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
