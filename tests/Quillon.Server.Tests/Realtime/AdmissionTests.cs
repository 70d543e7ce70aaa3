/*
 * Checks admission limits at two levels. Over real connections, the shared host proves the cap per
 * source address, and a host on a fake clock proves that connections which join nothing are
 * closed. The last test calls the account grains directly to check places, leases and rate
 * buckets. Both tests that depend on time start their own server, because they replace its
 * TimeProvider and move the clock by hand.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orleans;
using Quillon.Server.Common.Sessions;
using Quillon.Server.Realtime;
using Quillon.Server.Realtime.Grains;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>Admission on the real host: what one source address may hold, and connections that never join anything.</summary>
[Collection(HostileClientCollection.Name)]
public sealed class AdmissionTests(AdmissionTests.Host host) : IClassFixture<AdmissionTests.Host>
{
    /// <summary>
    /// The total of 100 is far above the nine or so connections the test opens, so a refusal at the
    /// fourth from one address comes from the cap of 3.
    /// </summary>
    public sealed class Host() : RealtimeHostBase(
        "Realtime:MaxConnectionsPerAddress", "3",
        "Realtime:MaxConnections", "100");

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private static string NewUser() => ChatServiceTests.NewUserId();

    private static async Task<HubConnection> Connect(string baseUrl, string token, IPAddress from, string path = RealtimeSetup.RoomsPath)
    {
        var connection = RoomClient.Build(baseUrl, token, "1.4", path, source: from);
        try
        {
            await connection.StartAsync(Ct);
            return connection;
        }
        catch
        {
            // A failed start never hands the connection to the caller, so it has to be disposed
            // here.
            await connection.DisposeAsync();
            throw;
        }
    }

    [Theory]
    [InlineData(RealtimeSetup.RoomsPath)]
    [InlineData(RealtimeSetup.ChatPath)]
    public async Task One_address_holding_its_maximum_leaves_room_for_players_at_other_addresses(string path)
    {
        var attacker = LoopbackSource.Address(21, path.Length, 1);
        var opened = new List<HubConnection>();
        try
        {
            // Many accounts, one address: the address holds its cap across both hubs and every account.
            opened.Add(await Connect(host.BaseUrl, host.Token(NewUser()), attacker, RealtimeSetup.RoomsPath));
            opened.Add(await Connect(host.BaseUrl, host.Token(NewUser()), attacker, RealtimeSetup.ChatPath));
            // The third and last place goes to the hub under test, after one on each hub, which
            // shows that both hubs draw on one count.
            opened.Add(await Connect(host.BaseUrl, host.Token(NewUser()), attacker, path));
            var refused = await Assert.ThrowsAsync<WebSocketException>(() => Connect(host.BaseUrl, host.Token(NewUser()), attacker, path));
            Assert.Contains("429", refused.Message);

            for (var player = 2; player <= 6; player++)
                opened.Add(await Connect(host.BaseUrl, host.Token(NewUser()), LoopbackSource.Address(21, path.Length, player), path));
            Assert.All(opened, c => Assert.Equal(HubConnectionState.Connected, c.State));

            // A place the address gives up is its own again.
            await opened[0].DisposeAsync();
            // Taken off the list so that the cleanup below handles only connections still in use.
            opened.RemoveAt(0);
            var deadline = DateTime.UtcNow + RoomClient.Patience;
            HubConnection? again = null;
            while (again == null)
            {
                // The server may notice the closed connection a little late, so a refusal is
                // retried every 20 ms. Past the deadline the filter no longer matches and the
                // refusal fails the test.
                try { again = await Connect(host.BaseUrl, host.Token(NewUser()), attacker, path); }
                catch (WebSocketException) when (DateTime.UtcNow < deadline) { await Task.Delay(20, Ct); }
            }
            opened.Add(again);
        }
        finally
        {
            foreach (var c in opened)
                await c.DisposeAsync();
        }
    }

    private static readonly string[] Invitations = ["invitationsChannel"];

    /// <summary>Joining what the hub offers (the lobby; a chat channel) and a call that joins nothing.</summary>
    private static Task Join(HubConnection c, string path) =>
        path == RealtimeSetup.ChatPath ? c.InvokeAsync("Subscribe", Invitations, Ct) : c.InvokeAsync("JoinLobby", Ct);

    /// <summary>
    /// Leaves something that was never joined, which makes the server answer without the connection
    /// counting as joined.
    /// </summary>
    private static Task Harmless(HubConnection c, string path) =>
        path == RealtimeSetup.ChatPath ? c.InvokeAsync("Unsubscribe", Array.Empty<string>(), Ct) : c.InvokeAsync("LeaveLobby", Ct);

    [Theory]
    [InlineData(RealtimeSetup.RoomsPath)]
    [InlineData(RealtimeSetup.ChatPath)]
    public async Task A_connection_that_never_joins_is_closed_after_its_time_out_and_one_that_joined_stays(string path)
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(new TestServerOptions { ConfigureServices = s => s.AddSingleton<TimeProvider>(clock) });
        var url = $"http://127.0.0.1:{server.Port}";
        string Token() => server.Services.GetRequiredService<SessionTokens>().Issue(NewUser());
        await using var idle = await Connect(url, Token(), IPAddress.Loopback, path);
        await using var joined = await Connect(url, Token(), IPAddress.Loopback, path);
        await Join(joined, path);
        var closed = new TaskCompletionSource();
        // Attached before the clock moves, so the close cannot slip by unseen.
        idle.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };

        clock.Advance(new RealtimeOptions().JoinTimeout - TimeSpan.FromSeconds(1));
        // A second before its time the idle connection is still served.
        await Harmless(idle, path);
        // One second short plus two puts the clock one second past the join timeout.
        clock.Advance(TimeSpan.FromSeconds(2));
        await closed.Task.WaitAsync(RoomClient.Patience, Ct);
        await Harmless(joined, path);
        Assert.Equal(HubConnectionState.Connected, joined.State);
    }

    [Fact]
    public async Task Accounts_in_one_admission_shard_are_counted_apart_and_a_lease_that_runs_out_is_forgotten()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(new TestServerOptions { ConfigureServices = s => s.AddSingleton<TimeProvider>(clock) });
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        var first = NewUser();
        // Tries random ids until one falls into the first account's shard; First throws if 100,000
        // tries find none. Sharing a shard is the point, since only then could the two accounts'
        // counts get mixed up.
        var second = Enumerable.Range(0, 100_000).Select(_ => NewUser()).First(u => u != first && AdmissionKeys.ShardOf(u) == AdmissionKeys.ShardOf(first));
        var lease = TimeSpan.FromSeconds(10);
        // One take empties the bucket, and it refills at one per 60 seconds.
        var rate = new RateLimit("connect test", 1, 1 / 60.0);
        var (a, b) = (grains.Account(first), grains.Account(second));
        Assert.Equal(a.Shard.GetPrimaryKeyString(), b.Shard.GetPrimaryKeyString());

        Assert.Equal(AdmissionRefusal.None, await a.TryHold(Guid.NewGuid(), "hub", 1, rate, lease));
        // The first hold has already emptied the bucket, yet the answer is TooMany: a full hub is
        // reported ahead of the rate.
        Assert.Equal(AdmissionRefusal.TooMany, await a.TryHold(Guid.NewGuid(), "hub", 1, rate, lease));
        // A null rate takes nothing from the bucket, so this succeeds although the bucket is
        // empty.
        Assert.Equal(AdmissionRefusal.None, await a.TryHold(Guid.NewGuid(), "other hub", 1, null, lease));
        var kept = Guid.NewGuid();
        Assert.Equal(AdmissionRefusal.None, await b.TryHold(kept, "hub", 1, rate, lease));
        // Each account's bucket is its own: the first one's is empty now, the second one's too after one take.
        Assert.False(await a.TryTake(rate));
        Assert.Equal(AdmissionRefusal.TooFast, await b.TryHold(Guid.NewGuid(), "third hub", 1, rate, lease));
        Assert.Equal((1, 1, 1), (await a.Held("hub"), await a.Held("other hub"), await b.Held("hub")));

        clock.Advance(lease / 2);
        // Renewed at 5 seconds, this lease lasts until 15. The clock then moves to 12, past the
        // end at 10 of the first account's two leases, so only the renewed one is still held.
        await b.Shard.Renew([kept], lease);
        clock.Advance(lease / 2 + TimeSpan.FromSeconds(2));
        Assert.Equal((0, 0, 1), (await a.Held("hub"), await a.Held("other hub"), await b.Held("hub")));
        // A minute later the bucket has refilled (and was forgotten), and the run-out place is free again.
        clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(AdmissionRefusal.None, await a.TryHold(Guid.NewGuid(), "hub", 1, rate, lease));
        Assert.Equal(AdmissionRefusal.None, await b.TryHold(Guid.NewGuid(), "third hub", 1, rate, lease));
    }
}
