using Microsoft.EntityFrameworkCore.Diagnostics;
using Npgsql;
using System.Data.Common;

namespace Quillon.Server.Common;

/// <summary>
/// Hands out only PostgreSQL connections the server has not closed. A pooled connection whose backend was ended
/// (a restart, an administrator's shutdown, a cut network) fails its first statement; it is found by a cheap round trip
/// at checkout, the pool's other idle connections (likely ended with it) are dropped, and the connection is opened
/// again. The pool may still hand out its other ended connections (requests renting at the same moment race with
/// the clearing), so the one opened again is checked the same way. Each ended connection found is dropped for good,
/// so a checkout meets at most as many as the pool holds: after that many checks and one more, a failure is the
/// caller's, as is a failure of another kind.
/// </summary>
/// <param name="clearPool">Drops the idle connections of the pool the intercepted connections come from.</param>
/// <param name="poolSize">The most connections that pool holds.</param>
public sealed class LiveConnection(Action clearPool, int poolSize) : DbConnectionInterceptor
{
    /// <param name="clearPool">Drops the idle connections of the pool <paramref name="connection"/> came from.</param>
    /// <param name="poolSize">The most connections that pool holds.</param>
    public static async Task EnsureAsync(NpgsqlConnection connection, Action clearPool, int poolSize, CancellationToken ct = default)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await using var ping = new NpgsqlCommand("SELECT 1", connection);
                await ping.ExecuteNonQueryAsync(ct).ConfigureAwait(false);
                return;
            }
            catch (Exception e) when (attempt <= poolSize && IsClosedByServer(e) && !ct.IsCancellationRequested)
            {
                await connection.CloseAsync().ConfigureAwait(false);
                clearPool();
                await connection.OpenAsync(ct).ConfigureAwait(false);
            }
        }
    }

    /// <summary>As <see cref="EnsureAsync"/>, for a connection opened synchronously.</summary>
    public static void Ensure(NpgsqlConnection connection, Action clearPool, int poolSize)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                using var ping = new NpgsqlCommand("SELECT 1", connection);
                ping.ExecuteNonQuery();
                return;
            }
            catch (Exception e) when (attempt <= poolSize && IsClosedByServer(e))
            {
                connection.Close();
                clearPool();
                connection.Open();
            }
        }
    }

    /// <summary>The server ended the connection: an administrator's or the server's shutdown, or a broken transport.</summary>
    public static bool IsClosedByServer(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState is PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown
            or PostgresErrorCodes.CannotConnectNow || pg.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException { InnerException: IOException or System.Net.Sockets.SocketException or EndOfStreamException } => true,
        _ => false,
    };

    public override void ConnectionOpened(DbConnection connection, ConnectionEndEventData eventData)
    {
        // The social service's stores (and the sign-in framework's) also open connections synchronously.
        if (connection is NpgsqlConnection npgsql)
            Ensure(npgsql, clearPool, poolSize);
    }

    public override async Task ConnectionOpenedAsync(DbConnection connection, ConnectionEndEventData eventData, CancellationToken cancellationToken = default)
    {
        if (connection is NpgsqlConnection npgsql)
            await EnsureAsync(npgsql, clearPool, poolSize, cancellationToken).ConfigureAwait(false);
    }
}
