namespace Quillon.Server.GameServer;

/// <summary>
/// The draws of the wallet's reward screens, bound from "GameServer:Rewards". The server draws every prize itself and
/// counts each kind per account and UTC day; every credit also counts against <see cref="GameServerOptions.DailyCreditCap"/>.
/// </summary>
public sealed class RewardOptions
{
    /// <summary>Fortune-wheel sectors by position "1".."N", in order around the wheel: coins and weight in the draw.</summary>
    public Dictionary<string, WheelSector> Wheel { get; set; } = new()
    {
        ["1"] = new() { Amount = 100, Weight = 100 },
        ["2"] = new() { Amount = 250, Weight = 60 },
        ["3"] = new() { Amount = 50, Weight = 100 },
        ["4"] = new() { Amount = 500, Weight = 20 },
        ["5"] = new() { Amount = 150, Weight = 80 },
        ["6"] = new() { Amount = 1000, Weight = 5 },
        ["7"] = new() { Amount = 75, Weight = 100 },
        ["8"] = new() { Amount = 200, Weight = 60 },
    };

    public int WheelSpinsPerDay { get; set; } = 5;

    /// <summary>Coins of a right free-dice guess.</summary>
    public int FreeDicePrize { get; set; } = 100;

    public int FreeDiceTriesPerDay { get; set; } = 5;

    /// <summary>The chest's prize table by position "1".."30", each drawn with equal chance.</summary>
    public Dictionary<string, int> ChestPrizes { get; set; } = Table(
        0, 10, 15, 16, 30, 25, 46, 57, 54, 94, 75, 51, 56, 52, 48, 35, 70, 55, 22, 60, 65, 59, 100, 120, 150, 50, 100, 200, 500, 100);

    /// <summary>Chest openings per UTC day beside the one each paid match won gives.</summary>
    public int ChestOpensPerDay { get; set; } = 1;

    /// <summary>Rewarded-video grants credited per account and UTC day.</summary>
    public int AdRewardsPerDay { get; set; } = 10;

    /// <summary>Coins a player is paid for an invited account once that account finished its first paid match.</summary>
    public int FriendInviteCoins { get; set; } = 250;

    /// <summary>Invited accounts one player is paid for per UTC day.</summary>
    public int FriendInvitesPaidPerDay { get; set; } = 5;

    public sealed class WheelSector
    {
        public int Amount { get; set; }
        public int Weight { get; set; } = 100;
    }

    /// <summary>The entries of a table keyed "1".."N", in key order; empty when the keys are not exactly 1..N.</summary>
    public static List<T> InOrder<T>(Dictionary<string, T> table)
    {
        var list = new List<T>(table.Count);
        for (var i = 1; i <= table.Count; i++)
        {
            if (!table.TryGetValue(i.ToString(System.Globalization.CultureInfo.InvariantCulture), out var v))
                return [];
            list.Add(v);
        }
        return list;
    }

    private static Dictionary<string, int> Table(params int[] amounts) =>
        amounts.Select((a, i) => (a, i)).ToDictionary(p => (p.i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), p => p.a);
}
