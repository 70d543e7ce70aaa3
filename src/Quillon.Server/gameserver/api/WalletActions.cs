using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Quillon.Server.Ads;
using Quillon.Server.Common;
using Quillon.Server.GameServer.Storage;
using Quillon.Contracts.Requests;

namespace Quillon.Server.GameServer.Api;

/// <summary>
/// Controller "user", coins: balance, the reward screens, the first gift, dice skins, entry-amount debits. The server
/// draws every reward itself (wheel sector, free-dice face, chest prize) and counts each kind per account and UTC
/// day; a rewarded video pays only through the ads service's grant. No amount a client names is ever credited.
/// </summary>
public sealed class WalletActions(GameStore store, AdGrants grants, IOptions<GameServerOptions> options, TimeProvider time)
    : IActionGroup
{
    public IEnumerable<GameAction> Actions() =>
    [
        new("user", "balance", Access.Owner, Balance),
        new("user", "wheel", Access.Owner, Wheel),
        new("user", "wheel_spin", Access.Owner, WheelSpin),
        new("user", "free_dice", Access.Owner, FreeDice),
        new("user", "chest_open", Access.Owner, ChestOpen),
        new("user", "ad_reward", Access.Owner, AdReward),
        new("user", "first_gift", Access.Owner, FirstGift),
        new("user", "update_number", Access.Owner, UpdateNumber),
        new("user", "join_amount", Access.Owner, JoinAmount),
    ];

    /// <summary>The session check has just read the balance in the same statement as the session generation.</summary>
    private static Task<Reply> Balance(ActionRequest r) => Task.FromResult(WithBalance("Balance", r.BalanceAtSessionCheck));

    /// <summary>The wheel's sector amounts, in order around the wheel (its labels).</summary>
    private Task<Reply> Wheel(ActionRequest r) =>
        Task.FromResult(Reply.Ok(new WheelReply { Message = "Wheel", Sectors = [.. RewardOptions.InOrder(Rewards.Wheel).Select(s => Fields.Text(s.Amount))] }));

    private RewardOptions Rewards => options.Value.Rewards;

    private RewardLimits Limits()
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        return new RewardLimits(now / 86400, now, options.Value.DailyCreditCap, options.Value.MaxBalance);
    }

    /// <summary>Draws a sector by weight and credits its amount; a few spins per day.</summary>
    private async Task<Reply> WheelSpin(ActionRequest r)
    {
        var sectors = RewardOptions.InOrder(Rewards.Wheel);
        var k = WeightedDraw.Pick(sectors.Select(s => s.Weight).ToList(), Random.Shared);
        var amount = sectors[k].Amount;
        var claim = await store.ClaimRewardAsync(r.UserId, "wheel", Rewards.WheelSpinsPerDay, amount, Limits()).ConfigureAwait(false);
        return claim.Outcome != RewardOutcome.Credited
            ? Refuse(claim, "No spins are left today: the wheel turns again tomorrow")
            : Reply.Ok(new WheelSpinReply { Message = "Wheel spun", Sector = k, Amount = amount, Balance = Fields.Text(claim.Balance) });
    }

    /// <summary>The guess ("guess" 1 to 6) against a face the server rolls; a right guess is paid, every try counts.</summary>
    private async Task<Reply> FreeDice(ActionRequest r)
    {
        if (r.Field("guess") is not ({ Length: 1 } and var g) || g[0] is < '1' or > '6')
            return Reply.Refuse("Guess a number from 1 to 6");
        var steps = RandomNumberGenerator.GetInt32(1, 7);
        var won = steps == g[0] - '0';
        var amount = won ? Rewards.FreeDicePrize : 0;
        var claim = await store.ClaimRewardAsync(r.UserId, "dice", Rewards.FreeDiceTriesPerDay, amount, Limits()).ConfigureAwait(false);
        return claim.Outcome != RewardOutcome.Credited
            ? Refuse(claim, "No free dice are left today: come back tomorrow")
            : Reply.Ok(new FreeDiceReply
            {
                Message = won ? "You won" : "Better luck next time",
                Steps = steps,
                Won = won ? "1" : "0",
                Amount = Fields.Text(amount),
                Balance = Fields.Text(claim.Balance),
            });
    }

    /// <summary>Draws a prize of the chest table: one opening a day and one for each paid match won.</summary>
    private async Task<Reply> ChestOpen(ActionRequest r)
    {
        var prizes = RewardOptions.InOrder(Rewards.ChestPrizes);
        var amount = prizes[RandomNumberGenerator.GetInt32(prizes.Count)];
        var claim = await store.OpenChestAsync(r.UserId, Rewards.ChestOpensPerDay, amount, Limits()).ConfigureAwait(false);
        return claim.Outcome != RewardOutcome.Credited
            ? Refuse(claim, "The chest is empty: it fills again tomorrow, or win a match")
            : Credit("Chest opened", amount, claim.Balance);
    }

    /// <summary>Credits a rewarded video's grant from the ads service, once, for the grant's own user and amount.</summary>
    private async Task<Reply> AdReward(ActionRequest r)
    {
        var now = time.GetUtcNow();
        if (grants.Verify(r.Field("grant"), r.UserId, now) is not { } grant)
            return Reply.Refuse("This reward grant is not valid");
        if (grant.Amount > options.Value.MaxCredit)
            return Reply.Refuse($"A reward is at most {options.Value.MaxCredit}");
        var forget = now.Subtract(grants.KeepCredited).ToUnixTimeSeconds();
        var claim = await store.CreditAdGrantAsync(grant.Id, r.UserId, Rewards.AdRewardsPerDay, grant.Amount, forget, Limits()).ConfigureAwait(false);
        return claim.Outcome != RewardOutcome.Credited
            ? Refuse(claim, "No more video rewards today")
            : Credit("Reward credited", grant.Amount, claim.Balance);
    }

    private static Reply Refuse(RewardClaim claim, string noneLeft) => Reply.Refuse(claim.Outcome switch
    {
        RewardOutcome.NoneLeft => noneLeft,
        RewardOutcome.AlreadyUsed => "This reward was already credited",
        _ => "The daily reward limit or the balance limit is reached",
    });

    /// <summary>Pays the server's own gift amount once per account; the amount sent is only checked for form.</summary>
    private async Task<Reply> FirstGift(ActionRequest r)
    {
        var o = options.Value;
        if (Fields.Amount(r.Field("amount"), 1, int.MaxValue, out _) is { } refusal)
            return Reply.Refuse(refusal);
        var balance = await store.PayFirstGiftAsync(r.UserId, o.FirstGiftAmount, o.MaxBalance, time.GetUtcNow().ToUnixTimeSeconds()).ConfigureAwait(false);
        return balance is null
            ? Reply.Refuse("The first gift was already received")
            : Credit("First gift credited", o.FirstGiftAmount, balance.Value);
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
        var balance = await store.DebitAsync(r.UserId, amount, time.GetUtcNow().ToUnixTimeSeconds()).ConfigureAwait(false);
        return balance is null ? Reply.Refuse("Insufficient balance") : WithBalance("Entry amount paid", balance.Value);
    }

    private static Reply WithBalance(string message, long balance) => Reply.Ok(new BalanceReply { Message = message, Balance = Fields.Text(balance) });

    private static Reply Credit(string message, long amount, long balance) =>
        Reply.Ok(new CreditReply { Message = message, Amount = Fields.Text(amount), Balance = Fields.Text(balance) });
}
