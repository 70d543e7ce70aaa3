namespace Quillon.Server.Realtime.Spectators;

/// <summary>One connection's watch of one room. The fields after <see cref="Room"/> change under that room's lock.</summary>
internal sealed class Watcher(string userId, ClientOutbox outbox, Action drop)
{
    private int _finished;

    /// <summary>The watch's own session: the room and the account's admission grain hold it by this.</summary>
    public Guid Session { get; } = Guid.NewGuid();
    public string UserId { get; } = userId;
    public ClientOutbox Outbox { get; } = outbox;
    /// <summary>Closes the connection (a spectator that stayed behind).</summary>
    public Action Drop { get; } = drop;

    /// <summary>The watch has ended: the room and the account no longer hold it.</summary>
    public bool Finished => Volatile.Read(ref _finished) == 1;

    /// <summary>True once, for whoever ends the watch first.</summary>
    public bool Finish() => Interlocked.Exchange(ref _finished, 1) == 0;

    public WatchedRoom? Room { get; set; }
    /// <summary>The turn the next push to this spectator must carry.</summary>
    public long NextTurn;
    /// <summary>Not fed the players' turns: it waits to catch up from the match log (a new spectator too, for its first state).</summary>
    public bool Behind = true;
    public DateTimeOffset BehindSince;
    /// <summary>Since when a later turn arrived while the one it needs did not.</summary>
    public DateTimeOffset? GapSince;
}
