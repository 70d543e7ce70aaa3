using System.Threading.Channels;
using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.MatchLog;

namespace Quillon.Server.GameServer.Storage;

/// <summary>
/// The match log in the game server's database. Events of every room are written by one writer: whatever arrived
/// while the last commit was on its way goes into the next one, so rooms that play at the same time share commits,
/// and each caller hears back only once its row is committed. A write that fails is tried again a few times (a
/// pooled connection that went stale fails once and is replaced) before the failure is the caller's.
/// </summary>
public sealed class StoreMatchLog : IMatchLog, IAsyncDisposable
{
    /// <summary>Events waiting for a commit; a room that finds the queue full waits for room in it.</summary>
    public const int MaxWaiting = 8192;

    /// <summary>Events in one commit at most.</summary>
    public const int MaxBatch = 512;

    /// <summary>Longest event row; the log's own rows are a few characters.</summary>
    public const int MaxBodyLength = 64;

    private readonly GameStore _store;
    private readonly TimeProvider _time;
    private readonly MatchLogOptions _options;
    private readonly Channel<Waiting> _waiting = Channel.CreateBounded<Waiting>(new BoundedChannelOptions(MaxWaiting) { SingleReader = true });
    private readonly Task _writer;

    public StoreMatchLog(GameStore store, TimeProvider time, IOptions<MatchLogOptions> options)
    {
        _store = store;
        _time = time;
        _options = options.Value;
        _writer = Task.Run(WriteAsync);
    }

    private readonly record struct Waiting(MatchLogRow Row, TaskCompletionSource Done);

    public Task<long> BeginAsync(string roomKey, string header)
    {
        if (header.Length > _options.MaxHeaderBytes)
            throw new ArgumentException($"A match header is at most {_options.MaxHeaderBytes} characters", nameof(header));
        return StoreRoomResults.Repeated(() => _store.BeginMatchLogAsync(roomKey, header, Now));
    }

    public async Task AppendAsync(long logId, int seq, long atMs, string body)
    {
        if (body.Length is 0 or > MaxBodyLength)
            throw new ArgumentException($"A match log event is 1 to {MaxBodyLength} characters", nameof(body));
        await StoreRoomResults.Repeated(async () =>
        {
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            await _waiting.Writer.WriteAsync(new Waiting(new MatchLogRow(logId, seq, atMs, body), done)).ConfigureAwait(false);
            await done.Task.ConfigureAwait(false);
            return true;
        }).ConfigureAwait(false);
    }

    public Task EndAsync(long logId, string? revealedHeader = null) =>
        StoreRoomResults.Repeated(async () =>
        {
            await _store.EndMatchLogAsync(logId, Now, revealedHeader).ConfigureAwait(false);
            return true;
        });

    public Task<LoggedMatch?> OpenAsync(string roomKey, int maxEvents) => StoreRoomResults.Repeated(() => _store.OpenMatchLogAsync(roomKey, maxEvents));

    public Task<IReadOnlyList<string>> QuietAsync(TimeSpan quietFor, int limit) =>
        StoreRoomResults.Repeated(() => _store.QuietMatchLogsAsync((_time.GetUtcNow() - quietFor).ToUnixTimeSeconds(), limit));

    private long Now => _time.GetUtcNow().ToUnixTimeSeconds();

    private async Task WriteAsync()
    {
        var reader = _waiting.Reader;
        var batch = new List<Waiting>(MaxBatch);
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (batch.Count < MaxBatch && reader.TryRead(out var next))
                batch.Add(next);
            try
            {
                await _store.AppendMatchLogAsync([.. batch.Select(w => w.Row)]).ConfigureAwait(false);
                foreach (var w in batch)
                    w.Done.TrySetResult();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                foreach (var w in batch)
                    w.Done.TrySetException(e);
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        _waiting.Writer.TryComplete();
        await _writer.ConfigureAwait(false);
    }
}
