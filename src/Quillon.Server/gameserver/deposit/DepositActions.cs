using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Quillon.Server.GameServer.Api;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Server.GameServer.Deposit;

/// <summary>
/// The deposit page "index.php?user/PaytmGateway/&lt;user id&gt;/&lt;amount&gt;", opened in the player's browser. The sandbox
/// gateway takes no money: the page names the account and the amount, and coins are credited only when the player
/// confirms there. The confirmation carries a one-time random token stored with the user and the amount, so a
/// replayed or made-up confirmation credits nothing.
/// </summary>
public sealed class DepositActions(GameStore store, IOptions<GameServerOptions> options, TimeProvider time) : IActionGroup
{
    public IEnumerable<GameAction> Actions() =>
    [
        new("user", "PaytmGateway", Access.Public, Handle, AllowGet: true),
    ];

    private Task<Reply> Handle(ActionRequest r)
    {
        DepositPage.Protect(r.Http.Response);
        return HttpMethods.IsGet(r.Http.Request.Method) ? Open(r) : Confirm(r);
    }

    private async Task<Reply> Open(ActionRequest r)
    {
        var o = options.Value.Deposit;
        if (!o.Sandbox)
            return Reply.Html(DepositPage.Message("Deposits are not available", "Adding coins is not available at the moment."));
        if (r.ExtraPath.Length != 2 || !Fields.UserId(r.ExtraPath[0], out var userId))
            return Reply.Html(DepositPage.Message("Unknown account", "This deposit link does not name an account."));
        if (Fields.Amount(r.ExtraPath[1], 1, o.MaxAmount, out var amount) is { } refusal)
            return Reply.Html(DepositPage.Message("Check the amount", refusal + $" (1 to {o.MaxAmount})."));
        var account = await store.GetAccountAsync(userId).ConfigureAwait(false);
        if (account is null)
            return Reply.Html(DepositPage.Message("Unknown account", "This deposit link does not name an account."));
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var now = time.GetUtcNow();
        await store.CreateDepositAsync(token, userId, amount, now.ToUnixTimeSeconds(), now.Subtract(o.ConfirmLifetime).ToUnixTimeSeconds())
            .ConfigureAwait(false);
        return Reply.Html(DepositPage.Confirm(account.Name, userId, amount, token));
    }

    private async Task<Reply> Confirm(ActionRequest r)
    {
        var o = options.Value.Deposit;
        if (!o.Sandbox)
            return Reply.Html(DepositPage.Message("Deposits are not available", "Adding coins is not available at the moment."));
        var token = r.Field("token");
        if (string.IsNullOrEmpty(token) || token.Length > 64)
            return Reply.Html(DepositPage.Message("Payment not accepted", "This confirmation is not valid."));
        var now = time.GetUtcNow();
        var done = await store.ConfirmDepositAsync(token, now.Subtract(o.ConfirmLifetime).ToUnixTimeSeconds(), options.Value.MaxBalance,
            now.ToUnixTimeSeconds()).ConfigureAwait(false);
        return done is null
            ? Reply.Html(DepositPage.Message("Payment not accepted", "This payment was already confirmed, has expired, or is not valid. No coins were added."))
            : Reply.Html(DepositPage.Message("Payment confirmed",
                $"{done.Amount} coins were added. The balance is now {done.Balance}. You can return to the game."));
    }
}
