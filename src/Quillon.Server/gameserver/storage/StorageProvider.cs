using System.Data;
using System.Data.Common;
using Quillon.Server.Common;

namespace Quillon.Server.GameServer.Storage;

/// <summary>One database engine behind the game store: connections, write transactions and the schema scripts.</summary>
public abstract class StorageProvider : IAsyncDisposable
{
    public abstract string Name { get; }

    public abstract ValueTask<StoreSession> OpenAsync(CancellationToken ct = default);

    /// <summary>A transaction that holds the write lock from its start (no read-then-upgrade deadlocks).</summary>
    public abstract DbTransaction BeginWrite(StoreSession session);

    /// <summary>
    /// Waits for this process's turn to write where the engine takes one writer at a time, so waiting writers hold no
    /// thread (SQLite would otherwise sleep in its busy handler). Dispose the turn after the write.
    /// </summary>
    public virtual ValueTask<WriteTurn> WriteTurnAsync() => default;

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction and commits it; the result is the work's once it is
    /// committed. The work must not commit or roll back the transaction itself. An engine with one writer may commit
    /// the work of several callers together, each in a savepoint of its own, so that they share one flush to disk.
    /// </summary>
    public virtual async Task<T> WriteCommittedAsync<T>(Func<StoreSession, DbTransaction, Task<T>> work)
    {
        using var turn = await WriteTurnAsync().ConfigureAwait(false);
        await using var session = await OpenAsync().ConfigureAwait(false);
        await using var tx = BeginWrite(session);
        var result = await work(session, tx).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
        return result;
    }

    /// <summary>The statements that take the schema from <paramref name="version"/> − 1 to <paramref name="version"/>.</summary>
    public abstract IReadOnlyList<string> Migration(int version);

    /// <summary>Runs before the migrations, inside their transaction: serialises schema set-up of several instances.</summary>
    public virtual string? MigrationLock => null;

    public abstract ValueTask DisposeAsync();

    public static StorageProvider Create(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            return new PostgresProvider(options.PostgresConnectionString);
        var folder = options.ResolvedDataFolder();
        Directory.CreateDirectory(folder);
        return new SqliteProvider(Path.Combine(folder, "quillon.db"));
    }

    protected static IsolationLevel DefaultIsolation => IsolationLevel.ReadCommitted;
}

/// <summary>A writer's turn from <see cref="StorageProvider.WriteTurnAsync"/>; disposing it lets the next writer in.</summary>
public readonly struct WriteTurn(SemaphoreSlim? gate) : IDisposable
{
    public void Dispose() => gate?.Release();
}
