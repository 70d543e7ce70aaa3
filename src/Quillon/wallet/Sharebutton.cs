using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>Shares the game's store page link.</summary>
public sealed class Sharebutton : Controller
{
    public Button? shareBtn;
    public ShareNotice? notice;
    public bool isProcessing;
    public bool isFocus = true;

    protected override void Start() => shareBtn?.onClick.AddListener(TakeSSAndShare);

    protected override void Update() => isFocus = ShareTarget.For(Device).HasFocus;

    public void TakeSSAndShare()
    {
        if (isProcessing)
            return;
        isProcessing = true;
        StartCoroutine(ShareSheet.Send(this, notice, ShareSheet.AppSubject, StaticStrings.StoreLink, ShareSheet.AppTitle, () => isFocus, () => isProcessing = false));
    }
}
