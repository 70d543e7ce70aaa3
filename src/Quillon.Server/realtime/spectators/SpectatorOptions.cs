namespace Quillon.Server.Realtime.Spectators;

/// <summary>Settings of the rooms' spectators, bound from the "Spectators" section (checked by <see cref="SpectatorOptionsValidation"/>).</summary>
public sealed class SpectatorOptions
{
    public const string Section = "Spectators";

    /// <summary>Spectators one room takes; 0: nobody watches.</summary>
    public int MaxPerRoom { get; set; } = 200;

    /// <summary>Matches one account watches at once, across the cluster.</summary>
    public int MaxRoomsPerAccount { get; set; } = 4;

    /// <summary>Least time between two spectator counts sent to a room's players.</summary>
    public TimeSpan CountInterval { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Pushes waiting in a spectator's outbox that make it behind: it is no longer fed and catches up from the match log.</summary>
    public int LagMessages { get; set; } = 16;

    /// <summary>A spectator behind for this long (its outbox never drained) is disconnected.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Matches on one page of the Watch list.</summary>
    public int WatchListPageSize { get; set; } = 20;

    /// <summary>Running matches the Watch list of one game version keeps (the newest).</summary>
    public int MaxWatchList { get; set; } = 1000;
}
