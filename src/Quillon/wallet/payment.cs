using System.Collections;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>
/// Adding coins: the game asks the server for a single-use deposit link for the typed amount ("user/deposit_link")
/// and opens the sandbox payment page in the system browser. The page credits only when the player confirms there;
/// the menu re-reads the balance when the player comes back to the game.
/// </summary>
#pragma warning disable CS8981 // the game's own type name
public sealed class payment : Controller
#pragma warning restore CS8981
{
    public const string Opened = "The payment page is open in your browser. Confirm there; your balance updates when you come back.";

    public InputField? add;
    /// <summary>What happened: the page opened, or why it did not.</summary>
    public Label? notice;
    public Button? addButton;

    private bool waiting;

    /// <summary>The deposit button.</summary>
    public void Add_money()
    {
        if (waiting)
            return;
        StartCoroutine(DepositStep(add?.Text ?? ""));
    }

    private IEnumerator DepositStep(string typed)
    {
        waiting = true;
        if (addButton != null)
            ButtonLook.SetUsable(addButton, false);
        var request = WebApi.Post("index.php?user/deposit_link", ("user_id", GameManager.Instance.UserID), ("amount", typed.Trim()));
        yield return request;
        waiting = false;
        if (addButton != null)
            ButtonLook.SetUsable(addButton, true);
        if (WalletReply.Accepted(request, notice) is not { } reply || !reply["url"].Text.StartsWith("index.php?user/PaytmGateway/", StringComparison.Ordinal))
            yield break;
        WebApi.OpenInBrowser(WebApi.ServerBaseAddress + reply["url"].Text);
        WalletReply.Show(notice, Opened);
        // The browser takes the focus; the balance is read again once the game has it back.
        var share = ShareTarget.For(Device);
        yield return new WaitUntil(() => !share.HasFocus);
        yield return new WaitUntil(() => share.HasFocus);
        Mainmenumanager.instance?.balance();
    }
}
