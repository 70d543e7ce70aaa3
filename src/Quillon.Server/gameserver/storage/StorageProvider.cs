using System.Data;
using System.Data.Common;

namespace Quillon.Server.GameServer.Storage;

/// <summary>One database engine behind the game store: connections, write transactions and the schema scripts.</summary>
public abstract class StorageProvider : IAsyncDisposable
{
    public abstract string Name { get; }

    public abstract ValueTask<StoreSession> OpenAsync(CancellationToken ct = default);

    /// <summary>A transaction that holds the write lock from its start (no read-then-upgrade deadlocks).</summary>
    public abstract DbTransaction BeginWrite(StoreSession session);

    public abstract bool IsUniqueViolation(DbException e);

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
