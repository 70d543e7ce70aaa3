namespace Quillon.Server.Realtime.MatchLog;

/// <summary>
/// Where a room's refereed match is kept as it is played, in the game server's database: what the referee was started
/// from, then every event it accepted, so that the match can be rebuilt by another instance. Each call returns once
/// its rows are committed.
/// </summary>
public interface IMatchLog
{
    /// <summary>A new match of the room <paramref name="roomKey"/>; an earlier match of the room left open is ended. Answers the new log's id.</summary>
    Task<long> BeginAsync(string roomKey, string header);

    /// <summary>The match's event number <paramref name="seq"/> (from 1), taken <paramref name="atMs"/> milliseconds after the match started; writing it again changes nothing.</summary>
    Task AppendAsync(long logId, int seq, long atMs, string body);

    /// <summary>
    /// The match is over or called off: its log is kept for the retention, then pruned. <paramref name="revealedHeader"/>,
    /// when given, replaces the header (the seed in the clear, now that no roll is left to draw).
    /// </summary>
    Task EndAsync(long logId, string? revealedHeader = null);

    /// <summary>The room's match that was begun and not ended, with at most <paramref name="maxEvents"/> + 1 of its events, or null.</summary>
    Task<LoggedMatch?> OpenAsync(string roomKey, int maxEvents);

    /// <summary>The keys of at most <paramref name="limit"/> rooms whose match was not ended and has logged nothing for <paramref name="quietFor"/>.</summary>
    Task<IReadOnlyList<string>> QuietAsync(TimeSpan quietFor, int limit);
}

/// <summary>A match as its log holds it.</summary>
public sealed record LoggedMatch(long Id, string Header, IReadOnlyList<LoggedEvent> Events);

/// <summary>One accepted event of a logged match.</summary>
public readonly record struct LoggedEvent(int Seq, long AtMs, string Body);
