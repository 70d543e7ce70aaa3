using System.ComponentModel.DataAnnotations;

namespace Quillon.Server.Realtime.MatchLog;

/// <summary>The match log's bounds and how long finished matches are kept.</summary>
public sealed class MatchLogOptions
{
    public const string Section = "MatchLog";

    /// <summary>How long a finished or called-off match stays in the log before it is pruned.</summary>
    [TimeSpanRange("00:01:00", "3650.00:00:00", ErrorMessage = "MatchLog:Retention must be a time span from a minute to ten years.")]
    public TimeSpan Retention { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How often finished matches past the retention are looked for.</summary>
    [TimeSpanRange("00:00:01", "1.00:00:00", ErrorMessage = "MatchLog:PruneInterval must be a time span from a second to a day.")]
    public TimeSpan PruneInterval { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// A running match logs at least every turn (its clock hands turns over); one that has logged nothing for this
    /// long has lost its instance, and its room is woken from the log (its seats then expire if nobody comes back,
    /// and the match is called off and refunded).
    /// </summary>
    [TimeSpanRange("00:01:00", "1.00:00:00", ErrorMessage = "MatchLog:QuietAfter must be a time span from a minute to a day.")]
    public TimeSpan QuietAfter { get; set; } = TimeSpan.FromMinutes(5);

    /// <summary>Matches pruned in one transaction; a prune goes on batch by batch until none is left.</summary>
    [Range(1, 10_000, ErrorMessage = "MatchLog:PruneBatch must be from 1 to 10000.")]
    public int PruneBatch { get; set; } = 200;

    /// <summary>Events one match may log; a match that would go past it is called off and its entries refunded.</summary>
    [Range(100, 1_000_000, ErrorMessage = "MatchLog:MaxEventsPerMatch must be from 100 to 1000000.")]
    public int MaxEventsPerMatch { get; set; } = 10_000;

    /// <summary>Longest match header (the room as the match started); a roster whose room would need more is refused.</summary>
    [Range(1024, 1_048_576, ErrorMessage = "MatchLog:MaxHeaderBytes must be from 1024 to 1048576.")]
    public int MaxHeaderBytes { get; set; } = 65_536;

    /// <summary>
    /// Key (base64 of 32 bytes) that seals a running match's dice seed in its log; every instance of a cluster needs
    /// the same one. Empty: a lone instance makes one in its data folder; a cluster is refused at start.
    /// </summary>
    public string SeedKey { get; set; } = "";
}
