/*
 * Checks that watching works across two servers joined into one cluster, with the rooms on the
 * first and spectators on both. The second server needs the first one's schema and silo port, so
 * the first must be running before the second is configured. One match is then played to its end
 * while a spectator on the other server collects the turns, which are compared with the events the
 * players recorded. The room and account limits are tried before play starts, and the account
 * limit again after the match is over.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>Spectators on another instance than the room's, two instances of one cluster over one PostgreSQL database.</summary>
[Trait(TestCategory.Name, TestCategory.Cluster)]
[Trait(TestCategory.Name, TestCategory.PostgreSQL)]
public sealed class SpectatorClusterTests
{
    private static string Url(TestServer server) => $"http://127.0.0.1:{server.Port}";

    /// <summary>
    /// Resolves the token service from the given server at each call, so a user's token is issued
    /// by the very instance the client connects to.
    /// </summary>
    private static Func<string, string> Tokens(TestServer server) =>
        user => server.Services.GetRequiredService<Common.Sessions.SessionTokens>().Issue(user);

    private static Task<SpectatorClient> Spectator(TestServer server, string user) => SpectatorClient.Connect(Url(server), Tokens(server)(user), user);

    [Fact]
    public async Task Spectators_on_another_instance_get_every_turn_and_the_limits_count_the_whole_cluster()
    {
        var postgres = Requires.Env(PostgresServerFixture.Variable, PostgresServerFixture.HowToSet);
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var seedKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        // Kept in a variable because both servers need it: the first listens on it and the second
        // names it as its primary endpoint.
        var siloPort = FreePort.Next();
        var first = new TestServerOptions { Postgres = postgres };
        first.Settings["Server:TokenKey"] = key;
        first.Settings["MatchLog:SeedKey"] = seedKey;
        first.Settings["Realtime:SiloPort"] = siloPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        first.Settings["Spectators:MaxPerRoom"] = "2";
        first.Settings["Spectators:MaxRoomsPerAccount"] = "1";
        await using var a = await TestServer.StartAsync(first);
        // Taking the schema from the running first server puts both on the same tables, which lets
        // the second read the log of a match it does not host.
        var second = new TestServerOptions { Postgres = postgres, PostgresSchema = a.PostgresSchema };
        second.Settings["Server:TokenKey"] = key;
        second.Settings["MatchLog:SeedKey"] = seedKey;
        second.Settings["Realtime:SiloPort"] = FreePort.Next().ToString(System.Globalization.CultureInfo.InvariantCulture);
        second.Settings["Realtime:PrimarySiloEndpoint"] = $"127.0.0.1:{siloPort}";
        second.Settings["Spectators:MaxPerRoom"] = "2";
        second.Settings["Spectators:MaxRoomsPerAccount"] = "1";
        await using var b = await TestServer.StartAsync(second);

        var watcher = SpectatorTests.User();
        await using var match = await WatchedMatch.Start(Url(a), Tokens(a), SpectatorTests.User(), SpectatorTests.User());
        await using var other = await WatchedMatch.Start(Url(a), Tokens(a), SpectatorTests.User(), SpectatorTests.User());
        await using var far = await Spectator(b, watcher);
        await using var near = await Spectator(a, SpectatorTests.User());
        await using var third = await Spectator(b, SpectatorTests.User());
        await using var again = await Spectator(a, watcher);

        // The far spectator starts from the log the room's instance wrote, in the one database.
        var state = await match.State();
        var watching = await far.Watch(match.Name);
        Assert.Equal(WatchError.None, watching.Error);
        Assert.Equal(state, WatchedMatch.Json(watching.State));
        // The order of these calls matters. The room takes 2: far on b and near on a fill it, so
        // third is refused on b. The account behind far may watch 1 match, so its second
        // connection, again, is refused on a.
        Assert.Equal(WatchError.None, (await near.Watch(match.Name)).Error);
        Assert.Equal(WatchError.TooManySpectators, (await third.Watch(match.Name)).Error);
        Assert.Equal(WatchError.TooManyWatched, (await again.Watch(other.Name)).Error);

        while (await match.Step())
        {
        }
        var turns = new List<WatchTurn>();
        // Reads until the turn marked Over; should one fail to arrive, NextTurn times out and ends
        // the loop.
        while (turns.Count == 0 || !turns[^1].Over)
            turns.Add(await far.NextTurn());
        Assert.Equal(1, turns[0].Turn);
        for (int i = 1; i < turns.Count; i++)
            Assert.Equal(turns[i - 1].NextTurn, turns[i].Turn);
        // Events of turn 0 came before the first turn and are not pushed as part of one, so they
        // are left out of the comparison.
        Assert.Equal(match.Events.Where(e => e.Turn > 0).Select(e => e.Event),
            turns.SelectMany(t => t.Messages.Where(m => m.Kind == RoomMessageKind.Event).Select(WatchedMatch.Show)));

        // Once the match is over the watch has ended, on every instance (the account's grain hears of it a moment later).
        // A new connection: one refused a watch and idle since is closed after the join time-out.
        await using var later = await Spectator(a, watcher);
        // The account's place is freed with a delay, so the call is repeated every 200 ms while
        // the answer is TooManyWatched, for at most about RoomClient.Patience. The other match has
        // not been stepped and is still there to watch.
        var deadline = DateTime.UtcNow + RoomClient.Patience;
        WatchResult answer;
        while ((answer = await later.Watch(other.Name)).Error == WatchError.TooManyWatched && DateTime.UtcNow < deadline)
            await Task.Delay(200, TestContext.Current.CancellationToken);
        Assert.Equal(WatchError.None, answer.Error);
    }
}
