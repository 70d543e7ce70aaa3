using Quillon.Contracts.Requests;
using System.Collections;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>
/// Adding coins: the game asks the server for a single-use deposit link for the typed amount ("user/deposit_link")
/// and opens the sandbox payment page in the system browser. The page credits only when the player confirms there;
/// while it may still be confirmed the game asks the server for the balance every few seconds, and once more each
/// time the window gets the focus back; the menu re-reads the balance as soon as the server's has changed.
/// </summary>
#pragma warning disable CS8981 // the game's own type name
public sealed class payment : Controller
#pragma warning restore CS8981
{
    public const string Opened = "The payment page is open in your browser. Confirm there; your balance updates as soon as the payment is in.";
    public const string Confirmed = "Payment received: your coins are in your balance.";

    /// <summary>Seconds between two balance checks while the page is open.</summary>
    public const float PollSeconds = 3f;
    /// <summary>How long the page can be confirmed (the server's deposit link lifetime, 15 minutes by default).</summary>
    public const float WatchSeconds = 15 * 60;

    public InputField? add;
    /// <summary>What happened: the page opened, or why it did not.</summary>
    public Label? notice;
    public Button? addButton;

    private bool waiting;
    /// <summary>The menu's watch of the last page opened; a new page replaces it.</summary>
    private (Controller Owner, Coroutine Step)? watch;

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
        string? before = null;
        yield return ServerBalance(b => before = b);
        var link = new DepositLinkRequest(GameManager.Instance.UserID, typed.Trim());
        var request = WebApi.Post(link);
        yield return request;
        waiting = false;
        if (addButton != null)
            ButtonLook.SetUsable(addButton, true);
        if (WalletReply.Accepted(request, link, notice) is not { } reply || !reply.Url.StartsWith("index.php?user/PaytmGateway/", StringComparison.Ordinal))
            yield break;
        WebApi.OpenInBrowser(WebApi.ServerBaseAddress + reply.Url);
        WalletReply.Show(notice, Opened);
        // The menu watches, so closing this window does not stop it; one watch at a time.
        if (watch is var (owner, step))
            owner.StopCoroutine(step);
        if (Mainmenumanager.instance is { } menu)
            watch = (menu, menu.StartCoroutine(WatchForPayment(before)));
    }

    /// <summary>Checks the server's balance every few seconds and when the focus comes back, until it changed or the link expired.</summary>
    private IEnumerator WatchForPayment(string? before)
    {
        var share = ShareTarget.For(Device);
        double until = Device.Time + WatchSeconds;
        bool focused = share.HasFocus;
        while (Device.Time < until)
        {
            double next = Device.Time + PollSeconds;
            bool regained = false;
            yield return new WaitUntil(() =>
            {
                bool now = share.HasFocus;
                regained |= now && !focused;
                focused = now;
                return regained || Device.Time >= next;
            });
            // Back in the game: the menu reads its figures at once, whatever the page came to.
            if (regained)
                Mainmenumanager.instance?.balance();
            string? balance = null;
            yield return ServerBalance(b => balance = b);
            bool paid = balance != null && before != null && balance != before;
            if (paid && !regained)
                Mainmenumanager.instance?.balance();
            if (paid)
            {
                WalletReply.Show(notice, Confirmed);
                yield break;
            }
        }
    }

    /// <summary>The server's balance now (null when it cannot be read).</summary>
    private static IEnumerator ServerBalance(Action<string?> read)
    {
        var balance = new BalanceRequest(GameManager.Instance.UserID);
        var request = WebApi.Post(balance);
        yield return request;
        read(request.IsError ? null : balance.ReadReply(request.Text).Balance is { Length: > 0 } b ? b : null);
    }
}
