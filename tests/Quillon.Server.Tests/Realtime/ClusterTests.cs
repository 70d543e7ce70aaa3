/*
 * Starts two server instances that form one cluster, connects clients to each, and checks that
 * rooms, chat, account limits and reconnects work across them. StartPair brings up the first
 * instance and then the second with shared keys, going through Start, which turns the settings
 * into server options; each test supplies the clustering mode and the limits or timeouts it needs.
 * PlayAcross is the room scenario that the localhost and Redis tests share. The tests own both
 * servers, and where an instance has to go away, the nesting of the using blocks or a StopAsync
 * call decides when.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Quillon.Server.Realtime;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>Two server instances forming one realtime cluster: players on different instances meet and play.</summary>
[Trait(TestCategory.Name, TestCategory.Cluster)]
public sealed class ClusterTests
{
    /// <summary>
    /// The keys are drawn once so that both instances hold the same ones. settingsFor gets the
    /// first instance's silo port on both calls, which is how the second learns where to join; the
    /// first is fully started before that.
    /// </summary>
    private static async Task<(TestServer First, TestServer Second)> StartPair(Func<int, Dictionary<string, string?>> settingsFor, LogCapture? log = null)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var seedKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var firstPort = FreePort.Next();
        var first = await Start(key, seedKey, firstPort, settingsFor(firstPort), log);
        try
        {
            var second = await Start(key, seedKey, FreePort.Next(), settingsFor(firstPort), log);
            return (first, second);
        }
        catch
        {
            // The caller never gets the pair when the second start fails, so the first must be
            // disposed here or it would keep running.
            await first.DisposeAsync();
            throw;
        }
    }

    private static Task<TestServer> Start(string tokenKey, string seedKey, int siloPort, Dictionary<string, string?> settings, LogCapture? log)
    {
        var options = new TestServerOptions();
        if (log != null)
        {
            options.Configure = b => b.Logging.AddProvider(log).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Debug);
            options.Settings["Logging:LogLevel:Quillon"] = "Debug";
        }
        options.Settings["Server:TokenKey"] = tokenKey;
        options.Settings["MatchLog:SeedKey"] = seedKey;
        options.Settings["Realtime:SiloPort"] = siloPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (k, v) in settings)
            options.Settings[k] = v;
        if (settings.TryGetValue("Realtime:PrimarySiloEndpoint", out var primary) && primary == $"127.0.0.1:{siloPort}")
            options.Settings["Realtime:PrimarySiloEndpoint"] = "";
        return TestServer.StartAsync(options);
    }

    private static string Url(TestServer server) => $"http://127.0.0.1:{server.Port}";

    private static string Token(TestServer server, string user) =>
        server.Services.GetRequiredService<global::Quillon.Server.Common.Sessions.SessionTokens>().Issue(user);

    private static async Task PlayAcross(TestServer first, TestServer second)
    {
        var key = "ClassicTwoPlayer" + Guid.NewGuid().ToString("N")[..6];
        var expected = new Dictionary<string, WireValue> { ["m"] = WireValue.Of(key) };
        await using var a = await RoomClient.Connect(Url(first), Token(first, "alice"), "alice");
        await using var b = await RoomClient.Connect(Url(second), Token(second, "bob"), "bob", messagePack: true);

        // No name is given, so the server picks one; the name check below then proves that bob,
        // who knows only the random property value, was put into this room from the other
        // instance. The property is listed for the lobby as well as set, and JoinRandom is given
        // the same key and value to match.
        var created = await a.Create(null, new RoomSettings { MaxPlayers = 2, LobbyProperties = ["m"], CustomProperties = new() { ["m"] = WireValue.Of(key) } });
        Assert.True(created.Ok);
        var joined = await b.JoinRandom(expected);
        Assert.True(joined.Ok, joined.Message);
        Assert.Equal(created.Room!.Name, joined.Room!.Name);
        Assert.Equal("bob", (await a.Next()).Player!.UserId);

        // Both directions alternate, one with text and one with numbers, and one client speaks
        // MessagePack. The text cycles from "1;0" (i = 0) to "6;0" (i = 5) and back to "1;0" (i =
        // 6); the reads below expect the order of sending.
        for (var i = 0; i < 20; i++)
        {
            await a.Raise(175, WireValue.Of($"{i % 6 + 1};0"));
            await b.Raise(176, WireValue.Of(i));
        }
        for (var i = 0; i < 20; i++)
        {
            Assert.Equal($"{i % 6 + 1};0", (await b.NextEvent()).Payload!.Text);
            Assert.Equal(i, (await a.NextEvent()).Payload!.Int);
        }

        // The master client's instance goes away with its player: the other instance's player takes over.
        await a.Leave();
        var left = await b.Next();
        Assert.Equal((RoomMessageKind.PlayerLeft, "alice"), (left.Kind, left.Player!.UserId));
        var master = await b.Next();
        Assert.Equal((RoomMessageKind.MasterChanged, joined.Room.LocalActorNumber), (master.Kind, master.ActorNumber));
    }

    [Fact]
    public async Task Players_on_two_localhost_clustered_instances_meet_and_exchange_events()
    {
        var (first, second) = await StartPair(primary => new() { ["Realtime:PrimarySiloEndpoint"] = $"127.0.0.1:{primary}" });
        await using (first)
        await using (second)
            await PlayAcross(first, second);
    }

    /// <summary>Whether the stopping instance still tells the room or the room sees the lease run out, the others hear of it.</summary>
    [Fact]
    public async Task When_an_instance_stops_its_players_are_reported_left_on_the_other()
    {
        var log = new LogCapture();
        // Short timeouts bring the notice on quickly, whichever way the loss is noticed: a lease
        // of 2 seconds and a background timeout of 1.
        var (first, second) = await StartPair(primary => new()
        {
            ["Realtime:PrimarySiloEndpoint"] = $"127.0.0.1:{primary}",
            ["Realtime:DefaultBackgroundTimeout"] = "00:00:01",
            ["Realtime:ConnectionLease"] = "00:00:02",
        }, log);
        await using (first)
        {
            await using var a = await RoomClient.Connect(Url(first), Token(first, "alice"), "alice");
            var name = "stop" + Guid.NewGuid().ToString("N")[..6];
            await a.Create(name, new RoomSettings { MaxPlayers = 4 });
            // Leaving this block closes bob's connection and then disposes the second instance,
            // while alice stays connected to the first.
            await using (second)
            {
                await using var b = await RoomClient.Connect(Url(second), Token(second, "bob"), "bob", messagePack: true);
                Assert.True((await b.Join(name)).Ok);
                Assert.Equal("bob", (await a.Next()).Player!.UserId);
            }
            RoomMessage left;
            // Next gives up with a cancellation; it is rethrown as a timeout that carries both
            // instances' logs, without which the failure would not show what the room did.
            try { left = await a.Next(); }
            catch (OperationCanceledException) { throw new TimeoutException("no left notice; service log:" + Environment.NewLine + log.Text); }
            Assert.Equal((RoomMessageKind.PlayerLeft, "bob"), (left.Kind, left.Player!.UserId));
            await a.Raise(175, WireValue.Of("1;0"));
        }
    }

    /// <summary>
    /// A stopping instance drains: its connections get the reconnect close, it refuses new ones, and its players
    /// connect again through the other instance while the other instance's players stay connected.
    /// </summary>
    [Fact]
    public async Task A_stopping_instance_hands_its_connections_on_to_the_other()
    {
        var (first, second) = await StartPair(primary => new()
        {
            ["Realtime:PrimarySiloEndpoint"] = $"127.0.0.1:{primary}",
            ["Server:DrainWindow"] = "00:00:10",
        });
        await using (first)
        await using (second)
        {
            await using var a = await RoomClient.Connect(Url(second), Token(second, "ann"), "ann");
            await using var b = await RoomClient.Connect(Url(second), Token(second, "ben"), "ben", messagePack: true);
            await using var moving = await RoomClient.Connect(Url(first), Token(first, "cat"), "cat");
            // Continuations run asynchronously so that the test does not resume inside the Closed
            // handler. The handler is attached before the stop, or the close could be missed.
            var closed = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
            moving.Connection.Closed += e =>
            {
                closed.TrySetResult(e);
                return Task.CompletedTask;
            };
            var name = "moving" + Guid.NewGuid().ToString("N")[..6];
            // A player time to live of 60000 ms keeps cat's seat across the disconnect, which
            // Resume below relies on.
            Assert.True((await a.Create(name, new RoomSettings { MaxPlayers = 3, PlayerTtlMs = 60_000 })).Ok);
            Assert.True((await b.Join(name)).Ok);
            Assert.True((await moving.Join(name)).Ok);

            var stopping = Stopwatch.StartNew();
            await first.App.StopAsync(TestContext.Current.CancellationToken);
            stopping.Stop();
            Assert.Contains(ServiceEvents.ReconnectElsewhereText, (await closed.Task.WaitAsync(RoomClient.Patience, TestContext.Current.CancellationToken))?.Message);
            Assert.True(stopping.Elapsed < TimeSpan.FromSeconds(10) + ServerHost.StopAfterDrain, $"the stop took {stopping.Elapsed}");

            await using var again = await RoomClient.Connect(Url(second), Token(second, "cat"), "cat");
            Assert.True((await again.Resume(name, moving.LastSeq)).Ok);
            await a.Raise(175, WireValue.Of("1;0"));
            Assert.Equal("1;0", (await again.NextEvent()).Payload!.Text);
            Assert.Equal(HubConnectionState.Connected, b.Connection.State);
        }
    }

    /// <summary>Waits until the cluster counts <paramref name="held"/> room connections of <paramref name="user"/>.</summary>
    private static async Task Holds(TestServer server, string user, int held)
    {
        var grains = server.Services.GetRequiredService<IGrainFactory>();
        var deadline = DateTime.UtcNow + RoomClient.Patience;
        // Disposing a client can return before the server has released its slot, so the count is
        // polled every 20 ms. It is held in the account's grain, so either instance may be asked.
        while (await grains.Account(user).Held(RealtimeSetup.RoomsPath) != held)
        {
            Assert.True(DateTime.UtcNow < deadline, "the cluster did not count the connections in time");
            await Task.Delay(20, TestContext.Current.CancellationToken);
        }
    }

    [Fact]
    public async Task Limits_per_account_and_per_address_hold_across_two_instances()
    {
        // At 0.001 connects per minute one permit returns only after 1000 minutes, so the burst of
        // 3 does not refill during the test.
        var (first, second) = await StartPair(primary => new()
        {
            ["Realtime:PrimarySiloEndpoint"] = $"127.0.0.1:{primary}",
            ["Realtime:MaxConnectionsPerAccount"] = "2",
            ["Realtime:ConnectBurst"] = "3",
            ["Realtime:ConnectsPerMinute"] = "0.001",
            ["GameServer:LoginRateLimit:PermitLimit"] = "4",
            ["GameServer:GuestSignUpsPerAddressPerDay"] = "3",
        });
        await using (first)
        await using (second)
        {
            // One account's connections: its cap and its connect burst are the cluster's, not each instance's.
            var carol = ChatServiceTests.NewUserId();
            // Connects one and two fill the cap of 2, so the next is refused with 429 and must not
            // use up the burst. With c1 gone, c3 is the third and last connect of the burst. After
            // it closes, only c2 is held, below the cap, so the final 429 can come only from the
            // burst. c1 and c3 are disposed by hand because their slots must be free midway.
            var c1 = await RoomClient.Connect(Url(first), Token(first, carol), carol);
            await using var c2 = await RoomClient.Connect(Url(second), Token(second, carol), carol);
            var overCap = await Assert.ThrowsAnyAsync<Exception>(() => RoomClient.Connect(Url(second), Token(second, carol), carol));
            Assert.Contains("429", overCap.Message);
            await c1.DisposeAsync();
            await Holds(first, carol, 1);
            var c3 = await RoomClient.Connect(Url(first), Token(first, carol), carol);
            await c3.DisposeAsync();
            await Holds(second, carol, 1);
            var overBurst = await Assert.ThrowsAnyAsync<Exception>(() => RoomClient.Connect(Url(second), Token(second, carol), carol));
            Assert.Contains("429", overBurst.Message);

            // Sign-ins and new guests of one address, spread over both instances.
            using var a = new Endpoints.ApiClient(first);
            using var b = new Endpoints.ApiClient(second);
            // Three guests reach the daily limit of 3, so the fourth sign-up is refused for that.
            // It still counts as a fourth sign-in, which is why the password attempt, the fifth
            // against a limit of 4, meets the sign-in limit.
            await a.GuestAsync();
            await b.GuestAsync();
            await a.GuestAsync();
            (await b.PostAsync("login/social_login", null, ("user_id", "123456"), ("name", "Guest123456"), ("avatar_url", "01")))
                .AssertRefused("Too many new guest accounts from this address today; try again tomorrow");
            (await a.PostAsync("login/ajax_login", null, ("email", "nobody@example.com"), ("password", "wrong-password")))
                .AssertRefused("Too many sign-in attempts: wait a minute and try again");
        }
    }

    [Fact]
    public async Task Rooms_and_the_message_burst_of_one_account_are_counted_across_two_instances()
    {
        // The message burst of 2 refills at 0.001 per second, one message in 1000 seconds, so it
        // stays spent for the rest of the test.
        var (first, second) = await StartPair(primary => new()
        {
            ["Realtime:PrimarySiloEndpoint"] = $"127.0.0.1:{primary}",
            ["Realtime:MaxRoomsPerAccount"] = "1",
            ["Realtime:PrivateMessageBurst"] = "2",
            ["Realtime:PrivateMessagesPerSecond"] = "0.001",
        });
        await using (first)
        await using (second)
        {
            var (erin, finn) = (ChatServiceTests.NewUserId(), ChatServiceTests.NewUserId());
            await using (var a = await RoomClient.Connect(Url(first), Token(first, erin), erin))
            await using (var b = await RoomClient.Connect(Url(second), Token(second, erin), erin))
            {
                Assert.True((await a.Create(null, new RoomSettings { MaxPlayers = 2 })).Ok);
                // The first room was made through the other instance and is still open, so a count
                // kept per instance would allow this one.
                var secondRoom = await b.Create(null, new RoomSettings { MaxPlayers = 2 });
                Assert.Equal("Too many rooms of this account (at most 1)", secondRoom.Message);
            }

            // The burst is the account's, whichever instance and game version its messages come from.
            var chats = new List<HubConnection>();
            try
            {
                foreach (var (server, version) in new[] { (first, "1.4"), (second, "1.4"), (second, "1.5") })
                {
                    var chat = RoomClient.Build(Url(server), Token(server, erin), version, RealtimeSetup.ChatPath);
                    // Added before it starts, so the finally block also disposes a connection
                    // whose start failed.
                    chats.Add(chat);
                    await chat.StartAsync(TestContext.Current.CancellationToken);
                }
                await chats[0].InvokeAsync("SendPrivate", finn, "one", TestContext.Current.CancellationToken);
                await chats[1].InvokeAsync("SendPrivate", finn, "two", TestContext.Current.CancellationToken);
                // The first two messages, one through each instance, used up the burst. The second
                // chat is refused although it sent only one of them, and the third although it
                // sent none and uses version 1.5.
                foreach (var chat in chats.Skip(1))
                {
                    var refused = await Assert.ThrowsAsync<Microsoft.AspNetCore.SignalR.HubException>(() =>
                        chat.InvokeAsync("SendPrivate", finn, "three", TestContext.Current.CancellationToken));
                    Assert.Contains("Too many private messages; wait a moment", refused.Message);
                }
            }
            finally
            {
                foreach (var chat in chats)
                    await chat.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task An_instance_that_goes_away_leaves_its_accounts_free_to_connect_elsewhere()
    {
        // One connection per account makes a leftover count visible: while it stands, dana cannot
        // connect anywhere. The lease of 2 seconds bounds how long it may stand if the stopping
        // instance did not release it.
        var (first, second) = await StartPair(primary => new()
        {
            ["Realtime:PrimarySiloEndpoint"] = $"127.0.0.1:{primary}",
            ["Realtime:MaxConnectionsPerAccount"] = "1",
            ["Realtime:ConnectionLease"] = "00:00:02",
        });
        await using (second)
        {
            var dana = ChatServiceTests.NewUserId();
            await using (first)
            {
                await using var held = await RoomClient.Connect(Url(second), Token(second, dana), dana);
                var refused = await Assert.ThrowsAnyAsync<Exception>(() => RoomClient.Connect(Url(first), Token(first, dana), dana));
                Assert.Contains("429", refused.Message);
                // The second instance goes away with its connection (its own grains and the others' count of it).
                await second.App.StopAsync(TestContext.Current.CancellationToken);
                var deadline = DateTime.UtcNow + RoomClient.Patience;
                while (true)
                {
                    try
                    {
                        await using var again = await RoomClient.Connect(Url(first), Token(first, dana), dana);
                        break;
                    }
                    catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or HttpRequestException && DateTime.UtcNow < deadline)
                    {
                        // Failed attempts are retried until the deadline; after it the filter no
                        // longer matches, and the last refusal surfaces as the test's failure.
                        await Task.Delay(100, TestContext.Current.CancellationToken);
                    }
                }
            }
        }
    }

    [Fact]
    public async Task Players_on_two_redis_clustered_instances_meet_and_exchange_events()
    {
        var redis = Requires.Env("QUILLON_TEST_REDIS", "start redis-server (e.g. on 127.0.0.1:56379) and set QUILLON_TEST_REDIS=127.0.0.1:56379");
        // A random cluster id keeps these two apart from the entries of other runs in the same
        // Redis.
        var cluster = "test-" + Guid.NewGuid().ToString("N")[..8];
        // The port argument is ignored: the instances find each other through Redis, so neither is
        // named as primary.
        var (first, second) = await StartPair(_ => new()
        {
            ["Realtime:Clustering"] = "Redis",
            ["Realtime:RedisConnectionString"] = redis,
            ["Realtime:ClusterId"] = cluster,
            ["Realtime:AdvertisedAddress"] = "127.0.0.1",
        });
        await using (first)
        await using (second)
            await PlayAcross(first, second);
    }
}
