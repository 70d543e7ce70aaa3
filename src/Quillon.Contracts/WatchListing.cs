using Orleans;

namespace Quillon.Contracts;

/// <summary>A running public match as the Watch list shows it.</summary>
[GenerateSerializer, Immutable]
public sealed class WatchListing
{
    /// <summary>The room's name: what <c>Watch</c> takes.</summary>
    [Id(0)] public string Name { get; set; } = "";
    /// <summary>The match's players in play order (user ids; computer players carry "_BOT").</summary>
    [Id(1)] public string[] Players { get; set; } = [];
    /// <summary>The room's table: its entry "st", mode "md" and match key "m", where it has them.</summary>
    [Id(2)] public Dictionary<string, WireValue> Table { get; set; } = new();
    /// <summary>When the match started (unix milliseconds).</summary>
    [Id(3)] public long StartedAtMs { get; set; }
    /// <summary>How many watch it (as the room last told the list).</summary>
    [Id(4)] public int Spectators { get; set; }
}
