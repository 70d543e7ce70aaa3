using Microsoft.Extensions.Options;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Server.GameServer.Api;

/// <summary>Controller "user", coins: balance, reward credits, the first gift, dice skins, entry-amount debits.</summary>
public sealed class WalletActions(GameStore store, IOptions<GameServerOptions> options, TimeProvider time) : IActionGroup
{
    public IEnumerable<GameAction> Actions() =>
    [
        new("user", "balance", Access.Owner, Balance),
        new("user", "update_balance", Access.Owner, UpdateBalance),
        new("user", "first_gift", Access.Owner, FirstGift),
        new("user", "update_number", Access.Owner, UpdateNumber),
        new("user", "join_amount", Access.Owner, JoinAmount),
    ];

    /// <summary>The session check has just read the balance in the same statement as the session generation.</summary>
    private static Task<Reply> Balance(ActionRequest r) => Task.FromResult(WithBalance("Balance", r.BalanceAtSessionCheck));

    /// <summary>A reward (wheel, free dice, chest, advert): at most MaxCredit at once and DailyCreditCap per day.</summary>
    private async Task<Reply> UpdateBalance(ActionRequest r)
    {
        var o = options.Value;
        if (Fields.Amount(r.Field("amount"), 1, o.MaxCredit, out var amount) is { } refusal)
            return Reply.Refuse(refusal);
        var day = time.GetUtcNow().ToUnixTimeSeconds() / 86400;
        var balance = await store.CreditRewardAsync(r.UserId, amount, day, o.DailyCreditCap, o.MaxBalance).ConfigureAwait(false);
        return balance is null
            ? Reply.Refuse("The daily reward limit or the balance limit is reached")
            : WithBalance("Balance updated", balance.Value);
    }

    /// <summary>Pays the server's own gift amount once per account; the amount sent is only checked for form.</summary>
    private async Task<Reply> FirstGift(ActionRequest r)
    {
        var o = options.Value;
        if (Fields.Amount(r.Field("amount"), 1, int.MaxValue, out _) is { } refusal)
            return Reply.Refuse(refusal);
        var balance = await store.PayFirstGiftAsync(r.UserId, o.FirstGiftAmount, o.MaxBalance).ConfigureAwait(false);
        return balance is null ? Reply.Refuse("The first gift was already received") : WithBalance("First gift credited", balance.Value);
    }

    /// <summary>Buys a dice skin at the price of the server's own table.</summary>
    private async Task<Reply> UpdateNumber(ActionRequest r)
    {
        var number = r.Field("number")?.Trim() ?? "";
        if (!options.Value.DicePrices.TryGetValue(number, out var price) || !int.TryParse(number, out var skin))
            return Reply.Refuse("Unknown dice skin");
        if (Fields.Amount(r.Field("amount"), 1, int.MaxValue, out var amount) is { } refusal)
            return Reply.Refuse(refusal);
        if (amount != price)
            return Reply.Refuse($"This dice skin costs {price}");
        var balance = await store.BuyDiceAsync(r.UserId, skin, price, time.GetUtcNow().ToUnixTimeSeconds()).ConfigureAwait(false);
        return balance is null ? Reply.Refuse("Insufficient balance") : WithBalance("Dice purchased", balance.Value);
    }

    private async Task<Reply> JoinAmount(ActionRequest r)
    {
        if (Fields.Amount(r.Field("amount"), 1, options.Value.MaxStake, out var amount) is { } refusal)
            return Reply.Refuse(refusal);
        var balance = await store.DebitAsync(r.UserId, amount).ConfigureAwait(false);
        return balance is null ? Reply.Refuse("Insufficient balance") : WithBalance("Entry amount paid", balance.Value);
    }

    private static Reply WithBalance(string message, long balance) =>
        Reply.Ok(message, w => w.WriteString("balance", Fields.Text(balance)));
}
