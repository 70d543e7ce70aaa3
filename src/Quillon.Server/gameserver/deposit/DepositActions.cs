using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server.GameServer.Api;
using Quillon.Server.GameServer.Storage;
using Quillon.Contracts.Requests;

namespace Quillon.Server.GameServer.Deposit;

/// <summary>
/// Deposits through the sandbox gateway, which takes no money. The signed-in game asks for a link
/// ("user/deposit_link" with its session token, its user id and the amount) and opens it in the browser:
/// "index.php?user/PaytmGateway/&lt;user id&gt;/&lt;amount&gt;/&lt;token&gt;". The token is random, stored only as a hash,
/// valid for a short time and for one confirmation, and replaces the account's earlier unused links. Opening the
/// page only reads; the confirmation credits that link's account and amount once, within a daily limit per account.
/// </summary>
public sealed class DepositActions(GameStore store, IOptions<GameServerOptions> options, TimeProvider time) : IActionGroup
{
    public IEnumerable<GameAction> Actions() =>
    [
        new("user", "deposit_link", Access.Owner, Link),
        new("user", "PaytmGateway", Access.Public, Page, AllowGet: true),
    ];

    private async Task<Reply> Link(ActionRequest r)
    {
        var o = options.Value.Deposit;
        if (!o.Sandbox)
            return Reply.Refuse("Deposits are not available");
        if (Fields.Amount(r.Field("amount"), 1, o.MaxAmount, out var amount) is { } refusal)
            return Reply.Refuse(refusal);
        var now = time.GetUtcNow();
        if (await store.DepositedSinceAsync(r.UserId, DayStart(now)).ConfigureAwait(false) + amount > o.DailyLimit)
            return Reply.Refuse($"Deposits are limited to {o.DailyLimit} coins a day");
        var token = Secrets.New();
        await store.CreateDepositLinkAsync(Secrets.Hash(token), r.UserId, amount, now.ToUnixTimeSeconds(), now.Subtract(o.LinkLifetime).ToUnixTimeSeconds())
            .ConfigureAwait(false);
        var url = $"index.php?user/PaytmGateway/{Fields.Text(r.UserId)}/{Fields.Text(amount)}/{token}";
        return Reply.Ok(new DepositLinkReply { Message = "Deposit link", Url = url });
    }

    private Task<Reply> Page(ActionRequest r)
    {
        DepositPage.Protect(r.Http.Response);
        if (!options.Value.Deposit.Sandbox)
            return Task.FromResult(Reply.Html(DepositPage.Message("Deposits are not available", "Adding coins is not available at the moment.")));
        return HttpMethods.IsGet(r.Http.Request.Method) ? Open(r) : Confirm(r);
    }

    private async Task<Reply> Open(ActionRequest r)
    {
        var o = options.Value.Deposit;
        if (r.ExtraPath.Length != 3 || !Fields.UserId(r.ExtraPath[0], out var userId)
            || Fields.Amount(r.ExtraPath[1], 1, o.MaxAmount, out var amount) is not null || !Secrets.IsWellFormed(r.ExtraPath[2]))
            return Invalid();
        var token = r.ExtraPath[2];
        var since = time.GetUtcNow().Subtract(o.LinkLifetime).ToUnixTimeSeconds();
        var name = await store.OpenDepositLinkNameAsync(Secrets.Hash(token), userId, amount, since).ConfigureAwait(false);
        return name is null ? Invalid() : Reply.Html(DepositPage.Confirm(name, userId, amount, token));
    }

    private async Task<Reply> Confirm(ActionRequest r)
    {
        var o = options.Value.Deposit;
        var token = r.Field("token");
        if (!Secrets.IsWellFormed(token))
            return NotAccepted();
        var now = time.GetUtcNow();
        var done = await store.ConfirmDepositAsync(Secrets.Hash(token!), now.Subtract(o.LinkLifetime).ToUnixTimeSeconds(), DayStart(now), o.DailyLimit,
            options.Value.MaxBalance, now.ToUnixTimeSeconds()).ConfigureAwait(false);
        return done is null
            ? NotAccepted()
            : Reply.Html(DepositPage.Message("Payment confirmed",
                $"{done.Amount} coins were added. The balance is now {done.Balance}. You can return to the game."));
    }

    private static Reply Invalid() =>
        Reply.Html(DepositPage.Message("Deposit link not valid", "This deposit link is not valid or has expired. Start the deposit again in the game."));

    private static Reply NotAccepted() =>
        Reply.Html(DepositPage.Message("Payment not accepted",
            "This payment was already confirmed, has expired, passes the daily limit, or is not valid. No coins were added."));

    private static long DayStart(DateTimeOffset now) => now.ToUnixTimeSeconds() / 86400 * 86400;
}
