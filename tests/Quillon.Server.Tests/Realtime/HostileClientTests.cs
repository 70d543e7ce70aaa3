/*
 * Drives a running Realtime host over its own network endpoints with accounts that open too many
 * connections, rooms, properties, channels or messages, and asserts that the bound holds while
 * other accounts are still answered. Most tests share the one Host fixture, whose settings make
 * the bounds small enough to reach quickly; the logging test starts a server of its own. Because
 * that host and its ConnectionGate outlive a single test, tests that count connections or room
 * activations first wait for an empty gate or take a baseline. Clients come from RoomClient, or
 * from raw sockets where a well-behaved client could not produce the traffic. Settled polls for
 * effects the server reaches only some time after a client has acted.
 */
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Runtime;
using Quillon.Server.Realtime;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>Runs alone: the memory and connection counts it measures are the process's own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostileClientCollection
{
    /// <summary>
    /// Both the collection definition and the test class refer to this constant, so they cannot
    /// drift apart; with differing names the class would lose DisableParallelization and its memory
    /// figures would include other tests.
    /// </summary>
    public const string Name = "Hostile clients, alone";
}

/// <summary>One hostile account against the real host: each abuse is held within its bound and honest players carry on.</summary>
[Collection(HostileClientCollection.Name)]
public sealed class HostileClientTests(HostileClientTests.Host host) : IClassFixture<HostileClientTests.Host>
{
    /// <summary>
    /// The bounds under test are low and the rates that could get in their way are very high, so a
    /// test meets the limit it aims at first. At 0.0001 private messages per second a spent token
    /// takes 10,000 seconds to return, which makes the burst of 3 the whole allowance for a test
    /// run. Several tests repeat these figures as literals (3 rooms, 4096 bytes, 3 messages), so
    /// change them together.
    /// </summary>
    public sealed class Host() : RealtimeHostBase(
        "Realtime:MaxConnections", "40",
        "Realtime:MaxRoomsPerAccount", "3",
        "Realtime:MaxRoomListBytes", "4096",
        "Realtime:MaxRoomListBytesPerAccount", "1024",
        "Realtime:MaxChannels", "3",
        "Realtime:PrivateMessageBurst", "3",
        "Realtime:PrivateMessagesPerSecond", "0.0001",
        "Realtime:RoomRequestBurst", "1000000",
        "Realtime:EventsPerSecond", "1000000",
        "Realtime:EventBytesPerSecond", "1000000000000");

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    private static string NewUser() => ChatServiceTests.NewUserId();

    private ConnectionGate Gate => host.Services.GetRequiredService<ConnectionGate>();

    /// <summary>
    /// Gives null when the connection is refused, which is an expected outcome for the callers, and
    /// lets other exceptions fail the test. A connection that is returned belongs to the caller,
    /// who must dispose it or it goes on holding a place in the gate.
    /// </summary>
    private async Task<HubConnection?> TryConnect(string user, string path = RealtimeSetup.RoomsPath)
    {
        var connection = RoomClient.Build(host.BaseUrl, host.Token(user), "1.4", path);
        try
        {
            await connection.StartAsync(Ct);
            return connection;
        }
        catch (Exception e) when (e is WebSocketException or HttpRequestException)
        {
            await connection.DisposeAsync();
            return null;
        }
    }

    /// <summary>
    /// Posts an empty form to the game server's HTTP side, without a token. Callers look only at
    /// the status: an OK shows that the process still answers ordinary requests while its
    /// connection places are taken.
    /// </summary>
    private async Task<HttpStatusCode> GameServerAnswer()
    {
        using var http = new HttpClient();
        using var reply = await http.PostAsync(host.BaseUrl + "/quillon/index.php?user/balance", new FormUrlEncodedContent([]), Ct);
        return reply.StatusCode;
    }

    /// <summary>Waits until the server has seen the connections of earlier tests close.</summary>
    private async Task Settled(Func<bool> done)
    {
        // The condition is checked before the deadline, so one that already holds returns at once
        // and a slow server is polled every 20 ms until Patience has run out.
        var deadline = DateTime.UtcNow + RoomClient.Patience;
        while (!done())
        {
            Assert.True(DateTime.UtcNow < deadline, "the server did not settle in time");
            await Task.Delay(20, Ct);
        }
    }

    [Theory]
    [InlineData(RealtimeSetup.RoomsPath)]
    [InlineData(RealtimeSetup.ChatPath)]
    public async Task One_accounts_connection_flood_holds_only_its_cap_and_others_are_served(string path)
    {
        var flooder = NewUser();
        var opened = new List<HubConnection>();
        try
        {
            // Attempts in flight hold places on the instance: the flood stays below the share kept for players who
            // have played, which a new account may not enter.
            var attempts = await Task.WhenAll(Enumerable.Range(0, Gate.OpenToAll * 3 / 4).Select(_ => TryConnect(flooder, path)));
            // Refused attempts came back as null and OfType drops them. The list is filled before
            // the first assertion, so the finally block closes the connections even when the count
            // is wrong.
            opened.AddRange(attempts.OfType<HubConnection>());
            // The expected cap is the default from a fresh RealtimeOptions, since Host does not
            // set it. Overriding it there would make this comparison wrong.
            Assert.Equal(new RealtimeOptions().MaxConnectionsPerAccount, opened.Count);
            Assert.Equal(opened.Count, Gate.HeldBy(path, flooder));
            // The connections that got in stay open.
            Assert.All(opened, c => Assert.Equal(HubConnectionState.Connected, c.State));

            Assert.Equal(HttpStatusCode.OK, await GameServerAnswer());
            await using var other = await RoomClient.Connect(host, NewUser());
            Assert.True((await other.Create(null, new RoomSettings { MaxPlayers = 2 })).Ok);

            // Once one of them closes, the account may connect again.
            await opened[0].DisposeAsync();
            // The closed connection leaves the list too, so opened.Count is again the number the
            // gate should hold. The server learns of the close a little later, and reconnecting
            // before its count drops could be refused, hence the wait.
            opened.RemoveAt(0);
            await Settled(() => Gate.HeldBy(path, flooder) == opened.Count);
            opened.Add(await TryConnect(flooder, path) ?? throw new Xunit.Sdk.XunitException("a connection within the cap was refused"));
        }
        finally
        {
            foreach (var c in opened)
                await c.DisposeAsync();
        }
    }

    /// <summary>A new account that has finished a paid match with a place its room's referee recorded.</summary>
    private async Task<string> PlayedAccount()
    {
        // Builds the account directly in the store instead of playing a match. The referee's
        // places go in before the result, so the claimed second place agrees with what the room
        // recorded; the assertion stops the test here if the result was not accepted, rather than
        // later at a puzzling refused connection. The room name contains the new account's id, so
        // repeated calls do not collide.
        var store = host.Services.GetRequiredService<Quillon.Server.GameServer.Storage.GameStore>();
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        var id = await store.CreateAccountAsync("guest", NewUser(), null, null, null, "Played", "01", 1000, now) ?? throw new InvalidOperationException("no account");
        var user = id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var room = "played" + user;
        await host.Server.RefereePlacesAsync(room, 500, (user, 2), ("_BOT0", 1));
        Assert.Equal(Quillon.Server.GameServer.Storage.ResultOutcome.Recorded, (await store.RecordResultAsync(id, room, 2, "g" + room, 80, 2_000_000_000, now)).Outcome);
        return user;
    }

    [Fact]
    public async Task The_instance_keeps_its_last_places_for_players_and_refuses_beyond_its_limit_while_answering()
    {
        // The gate is shared with the other tests of the class, and a connection still closing
        // from one of them would use up a place that the counts below rely on.
        await Settled(() => Gate.Open == 0);
        // With MaxConnections at 40, 32 places are open to accounts that have not played. The
        // first loop fills exactly those and the second fills what is left up to Capacity.
        Assert.Equal(32, Gate.OpenToAll);
        var opened = new List<HubConnection>();
        try
        {
            for (var i = 0; i < Gate.OpenToAll; i++)
                opened.Add(await TryConnect(NewUser()) ?? throw new Xunit.Sdk.XunitException($"connection {i} within the limit was refused"));
            // Connects without TryConnect, because that helper swallows the exception and the test
            // needs its message to see the 503 status.
            var newcomer = await Assert.ThrowsAnyAsync<Exception>(() => RoomClient.Build(host.BaseUrl, host.Token(NewUser()), "1.4").StartAsync(Ct));
            Assert.Contains("503", newcomer.Message);

            // The rest is for accounts that have played before.
            while (opened.Count < Gate.Capacity)
                opened.Add(await TryConnect(await PlayedAccount()) ?? throw new Xunit.Sdk.XunitException("a player was refused a kept place"));
            // Having played opens the kept places but does not lift the total: once Capacity is
            // reached this account is refused like the newcomer.
            var late = await PlayedAccount();
            var player = await Assert.ThrowsAnyAsync<Exception>(() => RoomClient.Build(host.BaseUrl, host.Token(late), "1.4").StartAsync(Ct));
            Assert.Contains("503", player.Message);
            Assert.Equal(HttpStatusCode.OK, await GameServerAnswer());
        }
        finally
        {
            foreach (var c in opened)
                await c.DisposeAsync();
            // The next test finds the instance empty again, not still counting these.
            await Settled(() => Gate.Open == 0);
        }
    }

    [Fact]
    public async Task A_member_that_never_reads_is_disconnected_under_a_flood_and_keeps_its_seat()
    {
        var (flooder, sleeper) = (NewUser(), NewUser());
        var room = "flood" + Guid.NewGuid().ToString("N")[..8];
        await using var f = await RoomClient.Connect(host.BaseUrl, host.Token(flooder), flooder, messagePack: true);
        Assert.True((await f.Create(room, new RoomSettings { MaxPlayers = 4 })).Ok);
        // The sleeper joins through a client that does not read what it is sent. Waiting for
        // PlayerEntered on the flooder's side proves that it is seated before the flood begins,
        // otherwise the events would have no idle receiver.
        using var n = await NonReadingRoomClient.ConnectAsync(host.BaseUrl, "1.4", host.Token(sleeper), room, Ct);
        Assert.Equal(RoomMessageKind.PlayerEntered, (await f.Next()).Kind);

        // An honest pair in another room exchanges events all through the flood.
        var (h1User, h2User) = (NewUser(), NewUser());
        await using var h1 = await RoomClient.Connect(host, h1User);
        await using var h2 = await RoomClient.Connect(host, h2User);
        var honest = "honest" + Guid.NewGuid().ToString("N")[..8];
        await h1.Create(honest, new RoomSettings { MaxPlayers = 2 });
        await h2.Join(honest);
        // Takes the message about h2's arrival off h1's queue.
        await h1.Next();

        // Garbage and finalizable objects left from the setup are cleared first, so the baseline
        // holds only what is still alive and the later difference is not blurred by them.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var before = GC.GetTotalMemory(forceFullCollection: true);
        // 6000 events of 30,000 bytes are 180,000,000 bytes, about 171 MB. That is well over the
        // 100 MB allowed below, so a server that queued the whole flood for the sleeper would fail
        // the test.
        var payload = WireValue.Of(new byte[30_000]);
        const int floodEvents = 6000;
        for (var i = 0; i < floodEvents; i++)
        {
            // SendAsync does not wait for the hub method to finish, which lets the flood outrun
            // the receiver. Every 300th round the honest pair's event is sent as well, 20 in
            // total, with payloads 0, 300 and so on up to 5700.
            await f.Connection.SendAsync("RaiseEvent", (byte)60, payload, 0L, 0L, Ct);
            if (i % 300 == 0)
                await h1.Raise(175, WireValue.Of(i));
        }
        // InvokeAsync waits for the server's answer. SignalR by default runs the calls of one
        // connection one after another, so this returns only after the flood before it has been
        // handled, and memory is not measured too early.
        await f.Connection.InvokeAsync("Ack", 0L, Ct);
        // The payloads are expected in sending order and without gaps, so an honest event that was
        // dropped or reordered during the flood fails here.
        for (var i = 0; i < floodEvents; i += 300)
            Assert.Equal(i, (await h2.NextEvent()).Payload!.Int);

        var grown = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.True(grown < 100L << 20, $"the server grew by {grown >> 20} MB while {floodEvents * 30_000L >> 20} MB were sent to a member that does not read");
        // The non-reading client is not disposed until the method ends, so a count of zero means
        // that the server closed the connection itself.
        await Settled(() => Gate.HeldBy(RealtimeSetup.RoomsPath, sleeper) == 0);

        // The seat is kept as for a dropped connection: the member comes back to it.
        await using var back = await RoomClient.Connect(host, sleeper);
        // Actor number 2 and still two players show that the sleeper got its old seat back. The
        // room has four seats, so a fresh join would also have succeeded, but as a third player.
        var rejoined = await back.Join(room);
        Assert.True(rejoined.Ok);
        Assert.Equal(2, rejoined.Room!.LocalActorNumber);
        Assert.Equal(2, rejoined.Room.Players.Length);
    }

    /// <summary>
    /// Asks the Orleans management grain for activation counts and adds up those of RoomGrain,
    /// which may be listed once per silo. The type name is followed by its assembly after a comma;
    /// matching the comma too keeps out types whose names merely begin the same way.
    /// </summary>
    private async Task<int> RoomActivations()
    {
        var statistics = await host.Services.GetRequiredService<IGrainFactory>().GetGrain<IManagementGrain>(0).GetSimpleGrainStatistics();
        return statistics.Where(s => s.GrainType.StartsWith(typeof(Server.Realtime.Grains.RoomGrain).FullName + ",", StringComparison.Ordinal)).Sum(s => s.ActivationCount);
    }

    [Fact]
    public async Task Joins_and_resumes_of_rooms_that_do_not_exist_leave_no_room_behind()
    {
        // Rooms from earlier tests may still be active on the shared host, so only growth above
        // this number counts.
        var baseline = await RoomActivations();
        var clients = new List<RoomClient>();
        try
        {
            // Four clients make 2500 calls each, 10,000 in all, half JoinRoom and half Resume,
            // each with a fresh name. The returned results are ignored, since only the activations
            // left behind matter, but a hub exception would fail the test.
            for (var i = 0; i < 4; i++)
                clients.Add(await RoomClient.Connect(host, NewUser()));
            await Task.WhenAll(clients.Select(async (c, k) =>
            {
                for (var i = 0; i < 2500; i++)
                {
                    var name = $"nowhere{k}-{i}-{Guid.NewGuid():N}";
                    await c.Connection.InvokeCoreAsync(i % 2 == 0 ? "JoinRoom" : "Resume", i % 2 == 0 ? [name] : [name, 0L], Ct);
                }
            }));
            // Grains deactivate some time after the call, so the count is polled. It is compared
            // with "greater than" because older rooms may go away meanwhile and take it below the
            // baseline.
            var deadline = DateTime.UtcNow + RoomClient.Patience;
            int active;
            while ((active = await RoomActivations()) > baseline)
            {
                Assert.True(DateTime.UtcNow < deadline, $"{active - baseline} rooms that do not exist are still active");
                await Task.Delay(50, Ct);
            }
        }
        finally
        {
            foreach (var c in clients)
                await c.DisposeAsync();
        }
    }

    /// <summary>
    /// The first column only labels a failure. The text of 129 characters is one more than the 128
    /// that Listed_properties_stay_small_after_creation_while_unlisted_ones_may_be_large creates
    /// successfully, so the two tests together mark the exact edge.
    /// </summary>
    public static TheoryData<string, string?, RoomSettings> RefusedRooms => new()
    {
        { "a name beyond its bound", new string('n', 65), new RoomSettings() },
        { "a listed text beyond its bound", null, new RoomSettings { LobbyProperties = ["v"], CustomProperties = { ["v"] = WireValue.Of(new string('x', 129)) } } },
        { "listed bytes beyond their bound", null, new RoomSettings { LobbyProperties = ["v"], CustomProperties = { ["v"] = WireValue.Of(new byte[257]) } } },
    };

    [Theory]
    [MemberData(nameof(RefusedRooms))]
    public async Task Oversized_room_names_and_listed_properties_are_refused(string what, string? name, RoomSettings settings)
    {
        await using var a = await RoomClient.Connect(host, NewUser());
        var refused = await Assert.ThrowsAsync<HubException>(() => a.Connection.InvokeAsync("CreateRoom", name, settings, Ct));
        Assert.True(refused.Message.Contains("Invalid", StringComparison.Ordinal), what + ": " + refused.Message);
    }

    [Fact]
    public async Task Listed_properties_stay_small_after_creation_while_unlisted_ones_may_be_large()
    {
        await using var a = await RoomClient.Connect(host, NewUser());
        var created = await a.Create(null, new RoomSettings
        {
            LobbyProperties = ["v"],
            CustomProperties = { ["v"] = WireValue.Of(new string('x', 128)), ["x"] = WireValue.Of(new string('1', 20_000)) },
        });
        Assert.True(created.Ok);
        // The bound applies to later changes as well as to creation; otherwise a room could be
        // made small and then blown up in the list.
        var refused = await Assert.ThrowsAsync<HubException>(() => a.Change(null, null, new() { ["v"] = WireValue.Of(new string('x', 30_000)) }));
        Assert.Contains("listed property", refused.Message);
        // "x" is not among LobbyProperties, so the same 30,000 characters that were refused for
        // "v" are accepted here.
        await a.Change(null, null, new() { ["x"] = WireValue.Of(new string('2', 30_000)) });
        Assert.Equal(30_000, (await a.Next()).ChangedProperties!["x"].Text!.Length);
        // The filter of a random join is held to a bound too, although it is not stored in a room.
        await Assert.ThrowsAsync<HubException>(() => a.Connection.InvokeAsync("JoinRandomRoom", new Dictionary<string, WireValue> { ["v"] = WireValue.Of(new string('x', 30_000)) }, 0, Ct));
    }

    [Fact]
    public async Task A_room_holds_a_bounded_number_of_properties_however_many_changes_add_them()
    {
        await using var a = await RoomClient.Connect(host, NewUser());
        Assert.True((await a.Create(null, new RoomSettings())).Ok);
        var max = new RealtimeOptions().MaxProperties;
        // Fills the room to exactly the default maximum with a0, a1 and so on, so that the single
        // new key after it is the first one too many.
        await a.Change(null, null, Enumerable.Range(0, max).ToDictionary(i => "a" + i, i => WireValue.Of(i)));
        Assert.Equal(max, (await a.Next()).ChangedProperties!.Count);
        var refused = await Assert.ThrowsAsync<HubException>(() => a.Change(null, null, new() { ["b0"] = WireValue.Of(1) }));
        Assert.Contains("Too many room properties", refused.Message);
        // Replacing one and removing one to make room for another stays within the bound.
        await a.Change(null, null, new() { ["a0"] = WireValue.Of(-1), ["a1"] = WireValue.Nothing, ["b0"] = WireValue.Of(1) });
        // The announcement has three entries because the removal of a1 is reported as well. The
        // room itself still holds the maximum: a0 was replaced, a1 went and b0 took its place.
        Assert.Equal(3, (await a.Next()).ChangedProperties!.Count);
    }

    [Fact]
    public async Task An_account_has_a_bounded_number_of_rooms_and_the_room_list_a_bounded_size()
    {
        // Owners and viewer connect with the same version, a different one from the other room
        // list test.
        const string version = "hostile-list";
        var names = new List<string>();
        var owners = new List<RoomClient>();
        try
        {
            for (var owner = 0; owner < 7; owner++)
            {
                var client = await RoomClient.Connect(host, NewUser(), version);
                owners.Add(client);
                for (var r = 0; r < 3; r++)
                {
                    // The time to live keeps the room for a minute after its owner leaves. Without
                    // it the rooms could vanish before the fourth creation and before the viewer
                    // looks at the list.
                    var listed = new RoomSettings { EmptyRoomTtlMs = 60_000, LobbyProperties = ["v"], CustomProperties = { ["v"] = WireValue.Of(new string('x', 120)) } };
                    var created = await client.Create(null, listed);
                    Assert.True(created.Ok, created.Message);
                    names.Add(created.Room!.Name);
                    await client.Leave();
                }
                // The owner has left its three rooms and is still refused, so the bound counts
                // rooms that exist for the account and not the one it sits in. This refusal
                // arrives as a result with an error code, not as an exception.
                var fourth = await client.Create(null, new RoomSettings());
                Assert.Equal(JoinError.InvalidRequest, fourth.Error);
                Assert.Contains("Too many rooms", fourth.Message);
            }

            await using var viewer = await RoomClient.Connect(host, NewUser(), version);
            var list = await viewer.JoinLobby();
            // Seven owners made 21 rooms, so an upper limit of 20 requires that at least one was
            // left out and the size bound really cut the list.
            Assert.InRange(list.Length, 1, names.Count - 1);
            Assert.True(list.Sum(WireSize.Of) <= 4096);
            // Newest first, and every owner's newest room has its place.
            Assert.Equal(list.OrderByDescending(r => r.CreatedOrder).Select(r => r.Name), list.Select(r => r.Name));
            // Each owner added three names in a row, so its newest is at owner * 3 + 2: index 2
            // for the first owner and 20 for the last.
            for (var owner = 0; owner < owners.Count; owner++)
                Assert.Contains(names[owner * 3 + 2], list.Select(r => r.Name));
        }
        finally
        {
            foreach (var c in owners)
                await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task An_honest_room_is_listed_while_other_accounts_fill_their_share_with_large_rooms()
    {
        const string version = "hostile-share";
        var clients = new List<RoomClient>();
        try
        {
            var honest = await RoomClient.Connect(host, NewUser(), version);
            clients.Add(honest);
            // This client stays in its room, so the room needs no time to live, and one of its two
            // seats remains free, which keeps it open for listing.
            var mine = await honest.Create(null, new RoomSettings { MaxPlayers = 2, LobbyProperties = ["m"], CustomProperties = { ["m"] = WireValue.Of("ClassicTwoPlayer500") } });
            Assert.True(mine.Ok, mine.Message);

            // Four accounts, each with as many large listed rooms as it may have, all made after the honest one.
            for (var attacker = 0; attacker < 4; attacker++)
            {
                // Four accounts at 1024 bytes each could claim the full 4096 bytes of the list
                // between them. As the honest room is also the oldest, a list filled purely by
                // newest first would be likely to drop it.
                var client = await RoomClient.Connect(host, NewUser(), version);
                clients.Add(client);
                for (var r = 0; r < 3; r++)
                {
                    var large = new RoomSettings
                    {
                        EmptyRoomTtlMs = 60_000,
                        LobbyProperties = ["a", "b"],
                        CustomProperties = { ["a"] = WireValue.Of(new string('x', 128)), ["b"] = WireValue.Of(new string('y', 128)) },
                    };
                    Assert.True((await client.Create(null, large)).Ok);
                    await client.Leave();
                }
            }

            await using var viewer = await RoomClient.Connect(host, NewUser(), version);
            var list = await viewer.JoinLobby();
            Assert.Contains(mine.Room!.Name, list.Select(r => r.Name));
            Assert.True(list.Sum(WireSize.Of) <= 4096);
            // A full room is not listed.
            await using var guest = await RoomClient.Connect(host, NewUser(), version);
            // The guest takes the second of two seats. The viewer's list changes only after that,
            // so RoomList is given a condition to wait for instead of being read once.
            Assert.True((await guest.Join(mine.Room.Name)).Ok);
            await viewer.RoomList(l => !l.Any(r => r.Name == mine.Room.Name));
        }
        finally
        {
            foreach (var c in clients)
                await c.DisposeAsync();
        }
    }

    [Fact]
    public async Task Invalid_hub_calls_log_one_line_each_without_a_stack_trace()
    {
        var log = new LogCapture();
        var options = new Quillon.TestSupport.TestServerOptions
        {
            Configure = b => b.Logging.AddProvider(log).SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.Debug),
        };
        options.Settings["Logging:LogLevel:Default"] = "Debug";
        // The loop below makes 500 invalid calls in a row on one connection, so the limit on
        // successive refusals is raised far beyond that.
        options.Settings["Realtime:MaxRefusalsInARow"] = "1000000";
        await using var server = await Quillon.TestSupport.TestServer.StartAsync(options);
        var token = server.Services.GetRequiredService<Server.Common.Sessions.SessionTokens>().Issue(NewUser());
        await using var client = RoomClient.Build($"http://127.0.0.1:{server.Port}", token, "1.4");
        await client.StartAsync(Ct);
        // Taken after the client has connected, so that the lines from startup and connecting are
        // not charged to the invalid calls.
        var before = log.Count;

        (string Method, object?[] Args)[] invalid =
        [
            ("NoSuchMethod", []),
            ("JoinRoom", [12, "extra"]),
            ("SetBackgroundTimeout", ["not a number"]),
            ("JoinRoom", [""]),
            ("RaiseEvent", [(byte)1, null, 0L, 0L]),
        ];
        const int rounds = 100;
        for (var i = 0; i < rounds; i++)
            foreach (var (method, args) in invalid)
                await Assert.ThrowsAnyAsync<Exception>(() => client.InvokeCoreAsync(method, args, Ct));

        // A .NET stack trace prints its frames as lines beginning with "at " after some
        // indentation, so trimming each line and testing that prefix finds them.
        var lines = log.Text.Split(Environment.NewLine);
        Assert.DoesNotContain(lines, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
        // Five kinds of call over 100 rounds allow 500 lines, and this holds with logging at
        // Debug, where the frameworks write the most.
        Assert.True(log.Count - before <= rounds * invalid.Length, $"{log.Count - before} log lines for {rounds * invalid.Length} invalid calls");
    }

    /// <summary>A raw MessagePack invocation whose room-property map declares 2^31 - 1 entries in about 2 KB.</summary>
    [Fact]
    public async Task A_small_frame_that_declares_a_huge_map_is_refused_without_a_huge_allocation()
    {
        using var socket = new ClientWebSocket();
        // A browser-style WebSocket address: the scheme changes from http to ws and the token
        // travels in the query, escaped because it may contain characters with a meaning there.
        var url = host.BaseUrl.Replace("http", "ws", StringComparison.Ordinal) + RealtimeSetup.RoomsPath
            + "?version=1.4&access_token=" + Uri.EscapeDataString(host.Token(NewUser())!);
        await socket.ConnectAsync(new Uri(url), Ct);
        // A SignalR handshake is JSON ended by the separator 0x1e even when it selects
        // MessagePack, so this first message is text in a binary frame.
        await socket.SendAsync("{\"protocol\":\"messagepack\",\"version\":1}\u001e"u8.ToArray(), WebSocketMessageType.Binary, true, Ct);

        // [1 (invocation), {} headers, "1" id, "JoinRandomRoom", [map32 of 0x7fffffff entries..., ...], []]
        var body = new List<byte> { 0x96, 0x01, 0x80, 0xa1, (byte)'1', 0xae };
        body.AddRange("JoinRandomRoom"u8.ToArray());
        // 0x92 opens an array of two arguments and 0xdf a map whose count follows in four bytes,
        // high byte first: 0x7fffffff is 2,147,483,647 entries.
        body.AddRange([0x92, 0xdf, 0x7f, 0xff, 0xff, 0xff]);
        // 2000 nil bytes stand where the entries should be, enough for 1000 key and value pairs at
        // most, so the message ends long before the declared count.
        body.AddRange(Enumerable.Repeat((byte)0xc0, 2000));
        // The length prefix holds seven bits per byte, low bits first, with the top bit set when
        // another byte follows. The body is 6 + 14 + 6 + 2000 = 2026 bytes, giving 0xEA (106 plus
        // the flag) and 0x0F (15), since 15 * 128 + 106 = 2026. Two bytes cover lengths from 128
        // to 16,383, so a body outside that range needs a different prefix.
        var frame = new List<byte> { (byte)(body.Count & 0x7f | 0x80), (byte)(body.Count >> 7) };
        frame.AddRange(body);
        var before = GC.GetTotalMemory(false);
        await socket.SendAsync(frame.ToArray(), WebSocketMessageType.Binary, true, Ct);

        // The server refuses the invocation with a completion (type 3) and keeps serving.
        var buffer = new byte[64 * 1024];
        // A raw socket with no client library behind it: on a machine with every core busy the answer can take a while.
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(Ct);
        patience.CancelAfter(4 * RoomClient.Patience);
        // The stream is the JSON handshake answer up to its record separator, then length-prefixed messages; the
        // socket's frames need not fall on either boundary, so the bytes are read as one stream.
        var stream = new List<byte>();
        bool handshaken = false, answered = false;
        while (!answered && socket.State == WebSocketState.Open)
        {
            var read = await socket.ReceiveAsync(buffer, patience.Token);
            if (read.MessageType == WebSocketMessageType.Close)
                break;
            stream.AddRange(buffer.AsSpan(0, read.Count));
            // The separator is searched for only until the handshake answer has been removed,
            // because 0x1e may occur as ordinary data in the binary messages after it. Bytes that
            // arrived behind it stay in the list.
            if (!handshaken && stream.IndexOf(0x1e) is >= 0 and var end)
            {
                stream.RemoveRange(0, end + 1);
                handshaken = true;
            }
            answered = handshaken && HasCompletion(stream);
        }
        // The loop also ends when the server closes the socket, and that case fails here.
        Assert.True(answered, "no completion for the invocation");
        // Even one byte per declared entry would come to 2 GB, so 256 MB leaves ample room for
        // unrelated allocations and still catches a buffer sized from the count.
        Assert.True(GC.GetTotalMemory(false) - before < 256L << 20, "the declared count was allocated");
        await using var honest = await RoomClient.Connect(host, NewUser());
        Assert.True((await honest.Create(null, new RoomSettings())).Ok);
    }

    /// <summary>
    /// Whether the messages read so far hold a completion (type 3): each is a varint length, an array header and its
    /// type. Complete messages are taken off the stream; a message still arriving stays for the next read.
    /// </summary>
    private static bool HasCompletion(List<byte> stream)
    {
        // The span runs over a copy, because the list is shortened afterwards. The overload moves
        // the span past each message it has finished with, so the difference in length is what can
        // be removed, whichever way it returns.
        var all = stream.ToArray();
        ReadOnlySpan<byte> frame = all;
        try
        {
            return HasCompletion(ref frame);
        }
        finally
        {
            stream.RemoveRange(0, all.Length - frame.Length);
        }
    }

    private static bool HasCompletion(ref ReadOnlySpan<byte> frame)
    {
        while (frame.Length > 0)
        {
            int length = 0, shift = 0, at = 0;
            do
            {
                // Either the prefix is still incomplete or it runs past five bytes. The span has
                // not moved, so the same message is tried again from its start once more bytes are
                // there.
                if (at >= frame.Length || shift > 28)
                    return false;
                // For the bytes 0xEA 0x0F the first round gives 106 and the second adds 15 << 7,
                // which is 1920, for a length of 2026.
                length |= (frame[at] & 0x7f) << shift;
                shift += 7;
            }
            while ((frame[at++] & 0x80) != 0);
            if (length > frame.Length - at)
                return false;
            var message = frame.Slice(at, length);
            // 0x90 to 0x9f is a MessagePack array of up to 15 elements, and the element after it
            // is the message type. Other types, such as a ping, are stepped over.
            if (message.Length > 1 && message[0] is >= 0x90 and <= 0x9f && message[1] == 0x03)
                return true;
            frame = frame[(at + length)..];
        }
        return false;
    }

    [Fact]
    public async Task A_chat_user_is_in_a_bounded_number_of_channels()
    {
        await using var c = RoomClient.Build(host.BaseUrl, host.Token(NewUser()), "1.4", RealtimeSetup.ChatPath);
        await c.StartAsync(Ct);
        // The channel names go to the hub as one array argument, not as separate arguments.
        Task Call(string method, params string[] channels) => c.InvokeAsync(method, channels, Ct);
        // The repeated "a" counts once, leaving two channels of the three allowed. Adding "c" and
        // "d" would then make four.
        await Call("Subscribe", "a", "b", "a");
        var refused = await Assert.ThrowsAsync<HubException>(() => Call("Subscribe", "c", "d"));
        Assert.Contains("Too many channels", refused.Message);
        // "b" is already subscribed, so only "c" is new and the user stands exactly at three.
        // Leaving "a" frees the place that "d" takes.
        await Call("Subscribe", "b", "c");
        await Call("Unsubscribe", "a");
        await Call("Subscribe", "d");
    }

    /// <summary>One bucket per sender: a flood of either kind of message is refused (a channel flood would push honest subscribers past their outbox bound).</summary>
    [Theory]
    [InlineData("SendPrivate", "Too many private messages")]
    [InlineData("Publish", "Too many messages")]
    public async Task Chat_messages_are_limited_per_sender(string method, string refusal)
    {
        var (spammer, quiet, target) = (NewUser(), NewUser(), NewUser());
        await using var s = RoomClient.Build(host.BaseUrl, host.Token(spammer), "1.4", RealtimeSetup.ChatPath);
        await using var q = RoomClient.Build(host.BaseUrl, host.Token(quiet), "1.4", RealtimeSetup.ChatPath);
        await s.StartAsync(Ct);
        await q.StartAsync(Ct);
        // Three messages use up the burst set in Host, and the refill is too slow to matter, so
        // the fourth is refused. The users are new for each case, which means that the two cases
        // do not draw on the same allowance.
        for (var i = 0; i < 3; i++)
            await s.InvokeAsync(method, target, "hello " + i, Ct);
        var refused = await Assert.ThrowsAsync<HubException>(() => s.InvokeAsync(method, target, "one too many", Ct));
        Assert.Contains(refusal, refused.Message);
        // The second sender gets through to the same target, so the limit belongs to the sender
        // and not to the receiver or the whole server.
        await q.InvokeAsync(method, target, "still fine", Ct);
    }
}
