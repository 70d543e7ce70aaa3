using System.Data.Common;

namespace Quillon.Server.GameServer.Storage;

/// <summary>
/// One use of a database connection by the store. Commands come from the session and belong to it: callers set their
/// parameters and execute them, the session disposes (or keeps) them.
/// </summary>
public class StoreSession(DbConnection connection) : IAsyncDisposable
{
    private readonly List<DbCommand> _made = [];

    public DbConnection Connection => connection;

    /// <summary>A command for <paramref name="sql"/> with no parameters yet.</summary>
    public virtual DbCommand Command(string sql)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        _made.Add(command);
        return command;
    }

    public async ValueTask DisposeAsync()
    {
        await ReleaseAsync().ConfigureAwait(false);
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends this use: the commands and the connection are disposed (a pooling provider keeps them instead).</summary>
    protected virtual async ValueTask ReleaseAsync()
    {
        foreach (var command in _made)
            await command.DisposeAsync().ConfigureAwait(false);
        await connection.DisposeAsync().ConfigureAwait(false);
    }
}
