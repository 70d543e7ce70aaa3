/*
 * Checks the "GameServer" settings against fixed ranges and against one another, naming each
 * setting by its configuration path. Validate hands its checks to one SettingChecks, lets
 * ValidateRewards add those of the reward draws to the same object, and returns its result.
 * Several limits are themselves settings: MaxBalance bounds the opening coins, MaxStake the table
 * amounts, MaxCredit the prizes and the ads' reward. Lowering one of them can therefore make
 * another setting invalid.
 */
using Microsoft.Extensions.Options;
using Quillon.Server.Ads;
using Quillon.Server.Common;

namespace Quillon.Server.GameServer;

/// <summary>Checks the "GameServer" settings at start, and that the ads' reward fits the largest credit.</summary>
internal sealed class GameServerOptionsValidation(IOptions<AdsOptions> ads) : IValidateOptions<GameServerOptions>
{
    private const string S = GameServerOptions.Section + ":";

    public ValidateOptionsResult Validate(string? name, GameServerOptions o)
    {
        var c = new SettingChecks();
        // The upper end for the three opening amounts below: with MaxBalance 1000, opening coins
        // of 1500 are out of range.
        c.Within(S + nameof(o.MaxBalance), o.MaxBalance, 1, int.MaxValue);
        c.Within(S + nameof(o.initCoinsCountGuest), o.initCoinsCountGuest, 0, o.MaxBalance);
        c.Within(S + nameof(o.initCoinsCountFacebook), o.initCoinsCountFacebook, 0, o.MaxBalance);
        c.Within(S + nameof(o.InitCoinsCountEmail), o.InitCoinsCountEmail, 0, o.MaxBalance);
        c.AtLeast(S + nameof(o.FirstGiftAmount), o.FirstGiftAmount, 0);
        // At least 1, because ranges further down run from 1 to MaxCredit and no value could meet
        // them if it were 0.
        c.AtLeast(S + nameof(o.MaxCredit), o.MaxCredit, 1);
        c.AtLeast(S + nameof(o.DailyCreditCap), o.DailyCreditCap, 0);
        c.AtLeast(S + nameof(o.MaxStake), o.MaxStake, 1);
        // Above 100 % two people at a two-seat table would be paid more than they staked together.
        c.Within(S + nameof(o.WinBonusPercent), o.WinBonusPercent, 0, 100);
        c.Within(S + nameof(o.LeaderboardSize), o.LeaderboardSize, 1, 1000);
        c.Positive(S + nameof(o.RoomCodeLifetime), o.RoomCodeLifetime);
        // TableList publishes two tables per amount, so 100 amounts give 200 tables. An empty list
        // passes and makes TableList use its ScreenAmounts.
        c.That(o.TableAmounts.Count <= TableList.MaxAmounts, $"{S}{nameof(o.TableAmounts)} must list at most {TableList.MaxAmounts} amounts (it lists {o.TableAmounts.Count}).");
        for (int i = 0; i < o.TableAmounts.Count; i++)
            c.Within($"{S}{nameof(o.TableAmounts)}:{i}", o.TableAmounts[i], 1, o.MaxStake);
        foreach (var (skin, price) in o.DicePrices)
            c.AtLeast($"{S}{nameof(o.DicePrices)}:{skin}", price, 1);
        foreach (var (position, table) in o.Tournaments)
        {
            var t = $"{S}{nameof(o.Tournaments)}:{position}:";
            // TableList.Tables leaves out a tournament with a blank name, so without this check
            // the table would be missing from the list with no message.
            c.That(!string.IsNullOrWhiteSpace(table.Name), t + nameof(table.Name) + " must not be empty.");
            c.AtLeast(t + nameof(table.JoiningAmount), table.JoiningAmount, 0);
            // The table's match pays first place what every room pays: the entry and the win bonus.
            long paid = table.JoiningAmount + (long)table.JoiningAmount * o.WinBonusPercent / 100;
            // With JoiningAmount 55 and a 10 % bonus, 550 / 100 is cut to 5 and the prize must be
            // 60. TableList.FirstPlacePay rounds the same way, so the two formulas must change
            // together. The cast to long keeps the product from overflowing an int.
            c.That(table.PrizeAmount == paid, t + nameof(table.PrizeAmount) + $" must be what its match pays first place, {paid} (it is {table.PrizeAmount}).");
            c.That(table.NumberPlayer is 2 or 4, t + nameof(table.NumberPlayer) + $" must be 2 or 4 (it is {table.NumberPlayer}).");
        }
        c.AtLeast($"{S}{nameof(o.LoginRateLimit)}:{nameof(o.LoginRateLimit.PermitLimit)}", o.LoginRateLimit.PermitLimit, 1);
        c.AtLeast(S + nameof(o.GuestSignUpsPerAddressPerDay), o.GuestSignUpsPerAddressPerDay, 1);
        c.Positive($"{S}{nameof(o.LoginRateLimit)}:{nameof(o.LoginRateLimit.Window)}", o.LoginRateLimit.Window);
        c.AtLeast($"{S}{nameof(o.Deposit)}:{nameof(o.Deposit.MaxAmount)}", o.Deposit.MaxAmount, 1);
        c.AtLeast($"{S}{nameof(o.Deposit)}:{nameof(o.Deposit.DailyLimit)}", o.Deposit.DailyLimit, 0);
        c.Positive($"{S}{nameof(o.Deposit)}:{nameof(o.Deposit.LinkLifetime)}", o.Deposit.LinkLifetime);
        ValidateRewards(c, o);
        // The ads' reward lives in another section but is held to this section's MaxCredit, which
        // is why AdsOptions is injected here.
        c.Within($"{AdsOptions.Section}:{nameof(AdsOptions.RewardAmount)}", ads.Value.RewardAmount, 1, o.MaxCredit);
        c.Within(S + nameof(o.MaxFormBytes), o.MaxFormBytes, 1024, 16 * 1024 * 1024);
        // TryCreate has to come first in the condition, since uri is null when it fails.
        for (var i = 0; i < o.AvatarAddresses.Count; i++)
            c.That(Uri.TryCreate(o.AvatarAddresses[i], UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
                    && uri.UserInfo.Length == 0 && string.IsNullOrEmpty(uri.Query),
                $"{S}{nameof(o.AvatarAddresses)}:{i} must be an http(s) base address without user or query (it is \"{o.AvatarAddresses[i]}\").");
        return c.Result();
    }

    private static void ValidateRewards(SettingChecks c, GameServerOptions o)
    {
        var r = o.Rewards;
        var s = $"{S}{nameof(o.Rewards)}:";
        var wheel = RewardOptions.InOrder(r.Wheel);
        // InOrder returns an empty list when a key is missing: with keys "1" and "3" the look-up
        // of "2" fails, the count is 0 and this check reports it.
        c.That(wheel.Count >= 2 && wheel.Count == r.Wheel.Count, $"{s}{nameof(r.Wheel)} must hold sectors \"1\" to \"N\", at least two.");
        // Goes through the dictionary and not the ordered list, so amounts and weights are checked
        // even when the keys are wrong.
        foreach (var (position, sector) in r.Wheel)
        {
            c.Within($"{s}{nameof(r.Wheel)}:{position}:{nameof(sector.Amount)}", sector.Amount, 1, o.MaxCredit);
            c.Within($"{s}{nameof(r.Wheel)}:{position}:{nameof(sector.Weight)}", sector.Weight, 1, 1_000_000);
        }
        var chest = RewardOptions.InOrder(r.ChestPrizes);
        c.That(chest.Count >= 1 && chest.Count == r.ChestPrizes.Count, $"{s}{nameof(r.ChestPrizes)} must hold prizes \"1\" to \"N\".");
        // A chest prize may be 0, as the first default entry is, while a wheel sector must pay at
        // least 1.
        foreach (var (position, prize) in r.ChestPrizes)
            c.Within($"{s}{nameof(r.ChestPrizes)}:{position}", prize, 0, o.MaxCredit);
        c.Within(s + nameof(r.FreeDicePrize), r.FreeDicePrize, 1, o.MaxCredit);
        c.Within(s + nameof(r.FriendInviteCoins), r.FriendInviteCoins, 1, o.MaxCredit);
        c.AtLeast(s + nameof(r.FriendInvitesPaidPerDay), r.FriendInvitesPaidPerDay, 0);
        c.Within(s + nameof(r.WheelSpinsPerDay), r.WheelSpinsPerDay, 0, 1000);
        c.Within(s + nameof(r.FreeDiceTriesPerDay), r.FreeDiceTriesPerDay, 0, 1000);
        c.Within(s + nameof(r.ChestOpensPerDay), r.ChestOpensPerDay, 0, 1000);
        c.Within(s + nameof(r.AdRewardsPerDay), r.AdRewardsPerDay, 0, 1000);
    }
}
