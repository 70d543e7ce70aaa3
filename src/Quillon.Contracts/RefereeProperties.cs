namespace Quillon.Contracts;

/// <summary>Room properties the service sets for its referee and fair dice; clients read them and never set them.</summary>
public static class RefereeProperties
{
    /// <summary>Lower-case hex SHA-256 of the room's secret dice seed, set when the room is made.</summary>
    public const string Commitment = "dc";
    /// <summary>The seed itself, as lower-case hex, set when the room's match is over.</summary>
    public const string Seed = "ds";
    /// <summary>The computer players' list, drawn from the seed.</summary>
    public const string BotMoves = "bt";
    /// <summary>The first mover, drawn from the seed for a room made with it.</summary>
    public const string FirstPlayer = "fp";
    /// <summary>The match key of a public table: mode, type and entry ("ClassicTwoPlayer500").</summary>
    public const string MatchKey = "m";
    /// <summary>The room's rules, text: "Classic", "Quick" or "Master". Fixed when the room is made.</summary>
    public const string Mode = "md";
    /// <summary>The room's entry per seat, a whole number of coins (0 or absent: nothing at stake). Fixed when the room is made.</summary>
    public const string Stake = "st";
    /// <summary>The entry of a private room, as devices read it before joining; equal to <see cref="Stake"/> where both are set.</summary>
    public const string PrivateCoins = "pc";

    /// <summary>The modes a room may be made with.</summary>
    public static readonly IReadOnlyList<string> Modes = ["Classic", "Quick", "Master"];

    /// <summary>Properties that describe the room's table: set when it is made, never changed afterwards.</summary>
    public static bool IsTableProperty(string key) => key is MatchKey or Mode or Stake or PrivateCoins;
}
