/*
 * Drives matchmaking, room events, master handover and lost connections through connected clients,
 * and checks the text and order of the callbacks on each side. Connect builds a Player from a
 * host, pump, client and recorder, and Meet brings two of them into one room. Tests then act
 * through Do and wait through Until or UntilCalled, which run frames as work arrives. Client state
 * is read inside Host.Run, on the player's device. Where a connection has to break, LoopbackProxy
 * stands between one player and the server.
 */
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.Server.Common.Sessions;
using Quillon.TestSupport;
using Microsoft.Extensions.DependencyInjection;

namespace Quillon.Tests.Network;

/// <summary>The game's realtime client on headless devices against the real service on loopback.</summary>
public sealed class RealtimeClientTests : IAsyncLifetime
{
    private TestServer _server = null!;
    private readonly List<IAsyncDisposable> _clients = new();
    private readonly List<IDisposable> _hosts = new();

    /// <summary>
    /// Ties one user's device, pump, client and recorder together, so that a test can act and wait
    /// by player; the Id also labels time-outs.
    /// </summary>
    private sealed record Player(HeadlessHost Host, NetworkPump Pump, SignalRRealtimeClient Client, CallbackRecorder Calls, string Id)
    {
        public Task Until(Func<bool> condition, string what, TimeSpan? patience = null) => Pump.Until(condition, what, patience);
        public Task UntilCalled(string line) => Pump.Until(() => Calls.Has(line), Id + ": " + line);
        public void Do(Action<SignalRRealtimeClient> action) => Host.Run(() => action(Client));
    }

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync()
    {
        // Clients are closed while their pumps still exist, since they post through them, and the
        // server stops only after its users are gone.
        foreach (var client in _clients)
            await client.DisposeAsync();
        foreach (var host in _hosts)
            host.Dispose();
        await _server.DisposeAsync();
    }

    private string Url => $"http://127.0.0.1:{_server.Port}";

    private string Token(string user) => _server.Services.GetRequiredService<SessionTokens>().Issue(user);

    private async Task<Player> Connect(string id, string? url = null, string? token = null, string version = "1.4", TimeSpan? background = null)
    {
        var host = NetworkPump.NewHost(id);
        var pump = new NetworkPump(host);
        var client = new SignalRRealtimeClient(pump.Post, log: host.Device.Log.Line);
        var calls = new CallbackRecorder(host.Device);
        _clients.Add(client);
        _hosts.Add(pump);
        _hosts.Add(host);
        var player = new Player(host, pump, client, calls, id);
        player.Do(c =>
        {
            c.AddCallbackTarget(calls);
            // Left unset, the client keeps its own time-out; a given one is in place before the
            // connection starts.
            if (background is { } b)
                c.BackgroundTimeout = b;
            c.Connect(url ?? Url, token ?? Token(id), version, id);
        });
        // A disconnect ends the wait as well as success, so a refused player is returned like any
        // other and the caller must look at Calls to tell them apart. The forged token case
        // depends on this.
        await pump.Until(() => calls.Has("master") || calls.Lines.Any(l => l.StartsWith("disconnected", StringComparison.Ordinal)), id + " connected");
        return player;
    }

    /// <summary>
    /// The filter for a random join, under the same "m" in which Public stores the match key.
    /// </summary>
    private static Dictionary<string, object?> Key(string key) => new() { ["m"] = key };

    /// <summary>
    /// Options for a room that a random join can find by its key. The "bt" text is the value the
    /// first test later expects to be gone from the room.
    /// </summary>
    private static RoomOptions Public(string key, int players) => new()
    {
        MaxPlayers = players,
        CustomRoomPropertiesForLobby = ["m", "v"],
        CustomRoomProperties = new() { ["m"] = key, ["bt"] = "4,2;2.5,3.1", ["fp"] = 1 },
    };

    /// <summary>
    /// Brings both players into one room of two, with a as its creator and master. The failed
    /// search comes first to prove that no room with this key is open, so b can only land in the
    /// one a then creates. Waiting last for "entered" means that a also knows of b when this
    /// returns; without it a test could act while a still sees itself alone.
    /// </summary>
    private static async Task<(Player A, Player B)> Meet(Player a, Player b, string key)
    {
        a.Do(c => c.JoinRandomRoom(Key(key)));
        await a.UntilCalled("random failed NoMatch: No open room matches");
        a.Do(c => c.CreateRoom(null, Public(key, 2)));
        await a.UntilCalled("joined");
        b.Do(c => c.JoinRandomRoom(Key(key)));
        await b.UntilCalled("joined");
        await a.UntilCalled("entered " + b.Id);
        return (a, b);
    }

    [Fact]
    public async Task Two_devices_meet_by_match_key_and_exchange_events_on_their_main_threads()
    {
        var a = await Connect("1001");
        var b = await Connect("1002");
        a.Do(c => c.JoinLobby());
        await a.UntilCalled("lobby");
        await Meet(a, b, "ClassicTwoPlayer500");

        // Comparing the whole list fixes the order and rules out extra callbacks. The test never
        // leaves the lobby itself: "left lobby" has to come from creating the room, before
        // "created".
        Assert.Equal(["master", "lobby", "rooms 0", "random failed NoMatch: No open room matches", "left lobby", "created", "joined", "entered 1002"], a.Calls.Lines);
        b.Host.Run(() =>
        {
            var room = b.Client.CurrentRoom!;
            Assert.Equal((2, 2, "ClassicTwoPlayer500"), (room.PlayerCount, room.MaxPlayers, room.CustomProperties["m"]));
            // The service draws the computer players' list and the first mover in place of the creator's.
            Assert.NotEqual("4,2;2.5,3.1", room.CustomProperties["bt"]);
            Assert.InRange((int)room.CustomProperties["fp"]!, 0, 1);
            // Players are expected in the order they joined, creator first.
            Assert.Equal(["1001", "1002"], room.Players.Select(p => p.NickName));
            Assert.Equal(["1001"], room.OtherPlayers.Select(p => p.NickName));
            Assert.False(b.Client.IsMasterClient);
            Assert.Equal("1001", room.MasterClient!.UserId);
        });
        Assert.True(a.Host.Run(() => a.Client.IsMasterClient));

        // The contents raised below cover strings, an int, a byte array and null, so each kind
        // makes the trip through the service.
        var roster = new byte[] { 0, 1, 2, 3 };
        a.Do(c =>
        {
            c.RaiseEvent(175, "6;0");
            c.RaiseEvent(176, "1;0;6");
            c.RaiseEvent(192, 0);
            c.RaiseEvent(190, roster);
            c.RaiseEvent(198, null);
        });
        b.Do(c => c.RaiseEvent(179, 0));
        await b.Until(() => b.Calls.Events.Count == 5, "five events");
        await a.UntilCalled("event 179");

        var sender = a.Host.Run(() => a.Client.LocalPlayer!.ActorNumber);
        // The byte array of event 190 is left out here because a tuple compares arrays by
        // reference; the next assertion compares its bytes.
        Assert.Equal([(175, "6;0", sender), (176, "1;0;6", sender), (192, 0, sender), (198, null, sender)],
            b.Calls.Events.Where(e => e.Code != 190).Select(e => (e.Code, e.Content, e.Sender)).ToArray());
        Assert.Equal(roster, (byte[])b.Calls.Events.Single(e => e.Code == 190).Content!);
        Assert.Equal([179], a.Calls.Events.Select(e => e.Code)); // never its own
        Assert.False(a.Calls.OffMainThread || b.Calls.OffMainThread);
    }

    [Fact]
    public async Task A_leaving_master_hands_over_and_the_leaver_is_back_at_the_master_server()
    {
        var (a, b) = await Meet(await Connect("2001"), await Connect("2002"), "Quickcomp1000");
        a.Do(c => c.LeaveRoom());
        await b.UntilCalled("master is 2002");
        // The first "master" line dates from connecting, so only a second one shows that the
        // leaver is back.
        await a.Until(() => a.Calls.Lines.Count(l => l == "master") == 2, "back at the master server");
        Assert.Equal(["left room", "master"], a.Calls.Lines.TakeLast(2));
        Assert.Contains("player left 2001", b.Calls.Lines);
        Assert.True(b.Host.Run(() => b.Client.IsMasterClient));
        Assert.False(a.Host.Run(() => a.Client.InRoom));
    }

    [Fact]
    public async Task Failures_come_with_the_services_text()
    {
        var a = await Connect("3001");
        var b = await Connect("3002");
        // The fixed name lets the later calls hit this very room: creating it again finds the name
        // taken, and joining it fails once it is closed.
        a.Do(c => c.CreateRoom("48151623", new RoomOptions { MaxPlayers = 4, CustomRoomPropertiesForLobby = ["pc"], CustomRoomProperties = new() { ["pc"] = 500 } }));
        await a.UntilCalled("joined");
        b.Do(c => c.CreateRoom("48151623", new RoomOptions { MaxPlayers = 4 }));
        await b.UntilCalled("create failed NameTaken: A room with this name already exists");
        b.Do(c => c.JoinRoom("00000000"));
        await b.UntilCalled("join failed RoomNotFound: Room does not exist");
        a.Do(c => c.SetRoomOpen(false));
        // The join below must not start before the closing is confirmed, or it could still find
        // the room open and succeed.
        await a.UntilCalled("room changed");
        b.Do(c => c.JoinRoom("48151623"));
        await b.UntilCalled("join failed RoomClosed: Room is closed");

        var refused = await Connect("3003", token: "forged.1.token");
        // A single line also shows that "master" was never reported.
        Assert.Equal(["disconnected Refused"], refused.Calls.Lines);
    }

    [Fact]
    public async Task A_dropped_connection_comes_back_within_the_background_time_out_and_nothing_is_lost()
    {
        // Only 4001 goes through the proxy. 4002 is connected directly, so it can go on raising
        // events while the other is cut off.
        await using var proxy = new LoopbackProxy(_server.Port);
        var (a, b) = await Meet(await Connect("4001", url: proxy.BaseUrl), await Connect("4002"), "ClassicTwoPlayer100");
        a.Do(c => c.RaiseEvent(175, "2;0"));
        await b.UntilCalled("event 175");

        // Refusing new connections keeps 4001 from coming back before both sides have raised their
        // events; b's ten test what a missed, and a's own 192 tests what it raised while cut off.
        proxy.Cut(refuseNew: true);
        b.Do(c => { for (var i = 0; i < 10; i++) c.RaiseEvent(176, $"{i};1;2"); });
        a.Do(c => c.RaiseEvent(192, 0));
        proxy.Restore();

        await a.Until(() => a.Calls.Events.Count == 10, "missed events after the drop");
        // Contents must run from "0;1;2" to "9;1;2", which shows a loss, a repeat or a swap alike.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"{i};1;2"), a.Calls.Events.Select(e => (string)e.Content!));
        await b.UntilCalled("event 192");
        a.Do(c => c.RaiseEvent(175, "4001"));
        await b.UntilCalled("event 175");
        // Neither side may have taken the drop for a departure.
        Assert.DoesNotContain(b.Calls.Lines, l => l.StartsWith("player left", StringComparison.Ordinal));
        Assert.DoesNotContain(a.Calls.Lines, l => l.StartsWith("disconnected", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_connection_gone_longer_than_the_background_time_out_is_reported_on_both_sides()
    {
        await using var proxy = new LoopbackProxy(_server.Port);
        // One second of background time-out keeps the wait for the loss well inside the pump's
        // patience of 15 seconds.
        var (a, b) = await Meet(await Connect("5001", url: proxy.BaseUrl, background: TimeSpan.FromSeconds(1)), await Connect("5002"), "MasterTwoPlayer100");
        // The proxy is never restored, so every attempt to reconnect fails until the time-out has
        // passed.
        proxy.Cut(refuseNew: true);

        await a.UntilCalled("disconnected ConnectionLost");
        await b.UntilCalled("player left 5001");
        Assert.False(a.Host.Run(() => a.Client.IsConnected || a.Client.InRoom));
    }

    /// <summary>A server that stops hands the connection on: the game shows the reconnect window and connects again instead of leaving.</summary>
    [Fact]
    public async Task A_stopping_server_hands_the_connection_on_and_the_game_reconnects_instead_of_leaving()
    {
        var (a, b) = await Meet(await Connect("6001", background: TimeSpan.FromSeconds(5)), await Connect("6002"), "MasterTwoPlayer100");
        // Stops the service while both clients are still in the room; DisposeAsync still disposes
        // the test server afterwards.
        await _server.App.StopAsync(TestContext.Current.CancellationToken);

        foreach (var player in new[] { a, b })
        {
            // The hand-over is awaited through the device's log, because the test expects no
            // disconnect or leave callback to mark it.
            await player.Until(() => player.Host.LogLines.Any(l => l.Contains("the server handed the connection on", StringComparison.Ordinal)), "handed on");
            // Both must hold in the same look: the client is reconnecting and yet keeps its room.
            Assert.True(player.Host.Run(() => player.Client.IsReconnecting && player.Client.InRoom));
            Assert.DoesNotContain(player.Calls.Lines, l => l.StartsWith("disconnected", StringComparison.Ordinal) || l.StartsWith("left", StringComparison.Ordinal));
        }
    }
}
