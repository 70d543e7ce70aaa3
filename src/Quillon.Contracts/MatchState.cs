using Orleans;

namespace Quillon.Contracts;

/// <summary>
/// A refereed match as the room has it: a device that finds itself out of step redraws from this. Pawns are
/// numbered board-wide, player × 4 + pawn, players in play order.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class MatchState
{
    /// <summary>Player ids in play order.</summary>
    [Id(0)] public string[] Players { get; set; } = [];
    /// <summary>Each pawn's index on its player's path: −1 in the base.</summary>
    [Id(1)] public int[] Pawns { get; set; } = [];
    /// <summary>Each pawn's joint partner (board-wide), −1 when in none.</summary>
    [Id(2)] public int[] Partners { get; set; } = [];
    /// <summary>Per pawn: the main pawn of its joint.</summary>
    [Id(3)] public bool[] MainInJoint { get; set; } = [];
    /// <summary>Per player: may enter the home column (has captured, where the mode asks for it).</summary>
    [Id(4)] public bool[] CanEnterHome { get; set; } = [];
    /// <summary>Per player: no longer racing (finished or left).</summary>
    [Id(5)] public bool[] Out { get; set; } = [];
    [Id(6)] public int Current { get; set; }
    [Id(7)] public MatchPhase Phase { get; set; }
    /// <summary>The roll the player on turn is to move or has played (phases Move and HandOver), else 0.</summary>
    [Id(8)] public int Roll { get; set; }
    /// <summary>Sixes rolled in a row this turn.</summary>
    [Id(9)] public int Sixes { get; set; }
    /// <summary>People's rolls drawn so far.</summary>
    [Id(10)] public int Rolls { get; set; }
    /// <summary>How far the computer players' list has been read.</summary>
    [Id(11)] public int BotCounter { get; set; }
    /// <summary>Finishers' ids, first place first.</summary>
    [Id(12)] public string[] Finished { get; set; } = [];
}
