using Microsoft.Extensions.Logging;
using Npgsql;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>Instances sharing one PostgreSQL database: starting together on an empty schema, and the database ending their connections.</summary>
[Trait(TestCategory.Name, TestCategory.PostgreSQL)]
public sealed class DatabaseStartTests
{
    [Fact]
    public async Task Three_hosts_started_together_on_an_empty_schema_all_start_and_serve()
    {
        var postgres = Requires.Env(PostgresServerFixture.Variable, PostgresServerFixture.HowToSet);
        var schema = "q" + Guid.NewGuid().ToString("N");
        await ExecAsync(postgres, $"CREATE SCHEMA {schema}");
        try
        {
            var hosts = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ =>
                Task.Run(() => TestServer.StartAsync(new TestServerOptions { Postgres = postgres, PostgresSchema = schema }))));
            try
            {
                foreach (var host in hosts)
                {
                    using var api = new ApiClient(host);
                    Assert.Equal(15000, await api.BalanceAsync(await api.GuestAsync()));
                }
            }
            finally
            {
                foreach (var host in hosts)
                    await host.DisposeAsync();
            }
        }
        finally
        {
            await ExecAsync(postgres, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
        }
    }

    /// <summary>SQLite: instances on one data folder (one database file, one token key) starting together.</summary>
    [Fact]
    [Trait(TestCategory.Name, TestCategory.Cluster)]
    public async Task Three_hosts_started_together_on_an_empty_sqlite_file_all_start_and_serve()
    {
        using var folder = new TempFolder();
        var hosts = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ =>
            Task.Run(() => TestServer.StartAsync(new TestServerOptions { DataFolder = folder.Path }))));
        try
        {
            var players = new List<(ApiClient Api, Player Player)>();
            foreach (var host in hosts)
            {
                var api = new ApiClient(host);
                players.Add((api, await api.GuestAsync()));
            }
            // One database and one key: every host reads every host's accounts and honours every host's tokens.
            foreach (var (api, _) in players)
                foreach (var (_, player) in players)
                    Assert.Equal(15000, await api.BalanceAsync(player));
            foreach (var (api, _) in players)
                api.Dispose();
            await hosts[0].MakeFriendsAsync(players[0].Player.Id, players[1].Player.Id);
        }
        finally
        {
            foreach (var host in hosts)
                await host.DisposeAsync();
        }
    }

    [Fact]
    public async Task Connections_the_database_ended_between_requests_fail_no_request()
    {
        var postgres = Requires.Env(PostgresServerFixture.Variable, PostgresServerFixture.HowToSet);
        // The server's own application name picks its backends out of those of other tests on the same database.
        var name = "quillon-" + Guid.NewGuid().ToString("N")[..12];
        var named = new NpgsqlConnectionStringBuilder(postgres) { ApplicationName = name }.ToString();
        var log = new Realtime.LogCapture();
        await using var server = await TestServer.StartAsync(new TestServerOptions { Postgres = named, Configure = b => b.Logging.AddProvider(log) });
        using var api = new ApiClient(server);
        var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => api.GuestAsync()));
        await server.MakeFriendsAsync(players[6].Id, players[7].Id);
        // Requests checking out together race with the pool's clearing, which now and then hands one of them several
        // ended connections in a row: many rounds give that race its chances.
        for (var round = 0; round < 30; round++)
        {
            // Several pooled connections are idle now; end every backend of this server behind its back.
            var ended = await ExecAsync(postgres, $"SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = '{name}'");
            Assert.True(ended > 0);
            // A backend ends a moment after it is told to; the next requests come once all of them are gone.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (await ExecAsync(postgres, $"SELECT count(*) FROM pg_stat_activity WHERE application_name = '{name}'") > 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "the ended backends did not go away");
                await Task.Delay(10, TestContext.Current.CancellationToken);
            }
            long[] balances;
            try { balances = await Task.WhenAll(players.Select(api.BalanceAsync)); }
            catch (Exception e) when (e is not OutOfMemoryException) { throw new InvalidOperationException("a request failed; server log:" + Environment.NewLine + log.Text, e); }
            Assert.All(balances, b => Assert.Equal(15000, b));
            // The social service's store takes its connections from a pool of its own.
            if (round < 2)
                await server.MakeFriendsAsync(players[2 * round].Id, players[2 * round + 1].Id);
        }
    }

    private static async Task<long> ExecAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(connectionString) { Pooling = false }.ToString());
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        return await command.ExecuteScalarAsync() is long n ? n : 0;
    }
}
