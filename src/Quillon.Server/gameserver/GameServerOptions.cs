namespace Quillon.Server.GameServer;

/// <summary>Rules of the coin economy and of the endpoints, bound from the "GameServer" section.</summary>
public sealed class GameServerOptions
{
    public const string Section = "GameServer";

    /// <summary>Starting coins of a guest account.</summary>
    public int initCoinsCountGuest { get; set; } = 15000;

    /// <summary>Starting coins of an account made by a social sign-in.</summary>
    public int initCoinsCountFacebook { get; set; } = 20000;

    /// <summary>Starting coins of an account made by e-mail registration.</summary>
    public int InitCoinsCountEmail { get; set; } = 15000;

    /// <summary>Coins paid once per account by first_gift, whatever amount the request names.</summary>
    public int FirstGiftAmount { get; set; } = 500;

    /// <summary>Largest single reward credit: every wheel sector, chest prize, free-dice prize and video reward fits it.</summary>
    public int MaxCredit { get; set; } = 1000;

    /// <summary>Most reward coins one account may receive per UTC day (wheel, free dice, chest, videos).</summary>
    public int DailyCreditCap { get; set; } = 20000;

    /// <summary>Largest stake or entry amount (result_insert, join_amount, roomcode).</summary>
    public int MaxStake { get; set; } = 1_000_000;

    /// <summary>No credit takes a balance above this (it stays a 32-bit number for the game).</summary>
    public long MaxBalance { get; set; } = 2_000_000_000;

    /// <summary>The entries of the tables beside the tournament tables; empty: the configuration screen's fourteen, 500 to 1,000,000.</summary>
    public List<int> TableAmounts { get; set; } = [];

    /// <summary>Per cent of the stake paid on top of the stake for first place.</summary>
    public int WinBonusPercent { get; set; } = 80;

    /// <summary>Entries in the weekly leaderboard (after the header entry).</summary>
    public int LeaderboardSize { get; set; } = 50;

    /// <summary>How long a room code from roomcode can be looked up with get_room.</summary>
    public TimeSpan RoomCodeLifetime { get; set; } = TimeSpan.FromHours(24);

    /// <summary>Dice skin number ("1" to "18") to price in coins; update_number debits exactly this.</summary>
    public Dictionary<string, int> DicePrices { get; set; } = new()
    {
        ["1"] = 5000,
        ["2"] = 7000,
        ["3"] = 20000,
        ["4"] = 10000,
        ["5"] = 50000,
        ["6"] = 45000,
        ["7"] = 30000,
        ["8"] = 80000,
        ["9"] = 110000,
        ["10"] = 85000,
        ["11"] = 75000,
        ["12"] = 200000,
        ["13"] = 65000,
        ["14"] = 14000,
        ["15"] = 30000,
        ["16"] = 300000,
        ["17"] = 400000,
        ["18"] = 450000,
    };

    /// <summary>Tournament tables by position "1" to "8" (all_games lists them in that order).</summary>
    public Dictionary<string, TournamentTable> Tournaments { get; set; } = new()
    {
        ["1"] = new() { Name = "Bronze Table", JoiningAmount = 500, PrizeAmount = 900, NumberPlayer = 2 },
        ["2"] = new() { Name = "Silver Table", JoiningAmount = 1000, PrizeAmount = 1800, NumberPlayer = 2 },
        ["3"] = new() { Name = "Gold Table", JoiningAmount = 2500, PrizeAmount = 4500, NumberPlayer = 2 },
        ["4"] = new() { Name = "Platinum Table", JoiningAmount = 5000, PrizeAmount = 9000, NumberPlayer = 2 },
        ["5"] = new() { Name = "Ruby Four", JoiningAmount = 1000, PrizeAmount = 1800, NumberPlayer = 4 },
        ["6"] = new() { Name = "Emerald Four", JoiningAmount = 5000, PrizeAmount = 9000, NumberPlayer = 4 },
        ["7"] = new() { Name = "Diamond Four", JoiningAmount = 10000, PrizeAmount = 18000, NumberPlayer = 4 },
        ["8"] = new() { Name = "Royal Four", JoiningAmount = 50000, PrizeAmount = 90000, NumberPlayer = 4 },
    };

    /// <summary>New accounts (guest sign-ins and e-mail registrations together) one client address may make per day, across all instances.</summary>
    public int GuestSignUpsPerAddressPerDay { get; set; } = 10;

    /// <summary>Sign-in attempts (ajax_login, social_login, registration) allowed per client address and window, across all instances.</summary>
    public RateLimitOptions LoginRateLimit { get; set; } = new();

    public DepositOptions Deposit { get; set; } = new();

    public RewardOptions Rewards { get; set; } = new();

    /// <summary>Largest request body of the entry script; the game's forms are a few hundred bytes.</summary>
    public int MaxFormBytes { get; set; } = 64 * 1024;

    /// <summary>
    /// Picture addresses an avatar may have, as base addresses (e.g. the social service's pictures); every other
    /// avatar is a picture code. Empty: picture codes only.
    /// </summary>
    public List<string> AvatarAddresses { get; set; } = [];

    public sealed class TournamentTable
    {
        public string Name { get; set; } = "";
        public int JoiningAmount { get; set; }
        public int PrizeAmount { get; set; }
        public int NumberPlayer { get; set; } = 2;
    }

    public sealed class RateLimitOptions
    {
        public int PermitLimit { get; set; } = 30;
        public TimeSpan Window { get; set; } = TimeSpan.FromMinutes(1);
    }

    public sealed class DepositOptions
    {
        /// <summary>
        /// Serve the sandbox payment page (credits on confirmation, takes no money): on for the server the game embeds,
        /// off for a standalone deployment unless its operator turns it on. Off: no deposit links, the page says deposits are unavailable.
        /// </summary>
        public bool Sandbox { get; set; }

        public int MaxAmount { get; set; } = 100_000;

        /// <summary>Coins one account may add through the sandbox per UTC day.</summary>
        public int DailyLimit { get; set; } = 100_000;

        /// <summary>How long a deposit link stays usable.</summary>
        public TimeSpan LinkLifetime { get; set; } = TimeSpan.FromMinutes(15);
    }
}
