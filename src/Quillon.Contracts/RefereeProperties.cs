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
    /// <summary>The rules of a room made without a match key (a private room): "Classic", "Quick" or "Master".</summary>
    public const string Mode = "md";
    /// <summary>The entry of a private room.</summary>
    public const string PrivateCoins = "pc";
}
