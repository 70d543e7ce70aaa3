using System.Globalization;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Contracts;
using Quillon.Server.Common.Sessions;
using Quillon.Server.Realtime;
using Quillon.TestSupport;

namespace Quillon.Bench.Realtime;

/// <summary>
/// The hostile clients of the abuse benchmark, each with its own account(s), all running until stopped: a
/// connection flood from one account, a member that never reads its socket while its partner floods 30 KB events,
/// a storm of joins and resumes of made-up rooms, accounts filling the lobby with rooms of the largest listed
/// properties (after trying 30,000-character ones), private-message spam to made-up users, and many accounts
/// from many addresses filling the instance with connections that never join anything.
/// </summary>
internal sealed class RealtimeAbusers
{
    private const string Version = "bench";
    private readonly string _server;
    private readonly SessionTokens _tokens;
    /// <summary>
    /// Connections that stay open until DisposeAsync. Parallel connects add to it, hence the lock
    /// around each Add.
    /// </summary>
    private readonly List<HubConnection> _held = new();
    /// <summary>
    /// NewUser increments before it returns, so the first id handed out is 900000001.
    /// </summary>
    private long _nextUser = 900_000_000;

    public long ConnectionsRefused;
    public long Dropped;
    public long RequestsRefused;
    public long NonReadersOpened;
    public long FloodEvents;
    public long FailedJoins;
    public long RoomsRefused;
    public long RoomsCreated;
    public long RoomLists;
    public long PrivateSent;
    public long PrivateRefused;
    public long FillOpened;
    public long FillRefused;
    public long FillClosed;

    /// <summary>Accounts of the connection fill, each from its own loopback address, each holding this many connections to each hub.</summary>
    public const int FillAccounts = 1300;
    public const int FillPerHub = 4;

    public RealtimeAbusers(string server, SessionTokens tokens)
    {
        _server = server;
        _tokens = tokens;
    }

    public string Summary =>
        $"connections refused {ConnectionsRefused}, abusive connections dropped by the service {Dropped}, " +
        $"non-reading members {NonReadersOpened} under {FloodEvents} flood events of 30 KB, " +
        $"joins of made-up rooms {FailedJoins} ({RequestsRefused} refused for their rate), rooms {RoomsCreated} made / {RoomsRefused} refused, " +
        $"room lists received {RoomLists}, private messages {PrivateSent} sent ({PrivateRefused} refused), " +
        $"fill connections {FillOpened} opened / {FillRefused} refused / {FillClosed} closed by the service";

    /// <summary>The abuses by name, for running only some of them.</summary>
    public static readonly string[] Kinds = ["connections", "flood", "joins", "rooms", "private", "fill"];

    public Task Run(IReadOnlyCollection<string> kinds, CancellationToken stop) => Task.WhenAll(kinds.Select(kind => Guard(kind switch
    {
        "connections" => ConnectionFlood(stop),
        "flood" => NonReaderUnderFlood(stop),
        "joins" => FailedJoinStorm(stop),
        "rooms" => LobbyFillers(stop),
        "private" => PrivateSpam(stop),
        "fill" => ConnectionFill(stop),
        _ => throw new ArgumentException("unknown abuse " + kind),
    })));

    public async Task DisposeAsync()
    {
        // Takes no lock, so it relies on the abuses having ended and adding nothing more.
        foreach (var c in _held)
            await c.DisposeAsync();
    }

    /// <summary>
    /// Treats cancellation as the normal end of an abuse; any other exception still reaches whoever
    /// awaits Run.
    /// </summary>
    private static async Task Guard(Task abuse)
    {
        try { await abuse; }
        catch (OperationCanceledException) { }
    }

    private string NewUser() => Interlocked.Increment(ref _nextUser).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Returns a connection that is not started yet, so callers can register handlers first. The
    /// token is issued once here and reused by the provider. Without messagePack the client speaks
    /// SignalR's default JSON protocol.
    /// </summary>
    private HubConnection Build(string user, string path = RealtimeSetup.RoomsPath, bool messagePack = false)
    {
        var token = _tokens.Issue(user);
        var builder = new HubConnectionBuilder().WithUrl(_server + path + "?version=" + Version, o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            // Goes straight to the WebSocket, so one attempt costs the server one request with no
            // negotiate call before it; SignalR allows this only with WebSockets as the sole
            // transport.
            o.SkipNegotiation = true;
            o.AccessTokenProvider = () => Task.FromResult<string?>(token);
        });
        if (messagePack)
            builder.AddMessagePackProtocol(o => o.SerializerOptions = RealtimeSetup.MessagePackOptions);
        return builder.Build();
    }

    private async Task<HubConnection> Connect(string user, string path = RealtimeSetup.RoomsPath, bool messagePack = false)
    {
        var connection = Build(user, path, messagePack);
        try { await connection.StartAsync(); }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        lock (_held)
            _held.Add(connection);
        return connection;
    }

    /// <summary>One account opens 2,000 connections, then keeps trying 100 more every second.</summary>
    private async Task ConnectionFlood(CancellationToken stop)
    {
        var user = NewUser();
        for (var round = 0; !stop.IsCancellationRequested; round++)
        {
            // A round ends when all its attempts have succeeded or been refused, and the
            // one-second pause comes on top. The single user is shared on purpose: the load is
            // many connections of one account.
            await Task.WhenAll(Enumerable.Range(0, round == 0 ? 2000 : 100).Select(async _ =>
            {
                var connection = Build(user);
                try
                {
                    await connection.StartAsync(stop);
                    lock (_held)
                        _held.Add(connection);
                }
                catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException)
                {
                    Interlocked.Increment(ref ConnectionsRefused);
                    await connection.DisposeAsync();
                }
            }));
            await Task.Delay(1000, stop);
        }
    }

    /// <summary>Runs an abuse again whenever the service drops it, as a hostile client would.</summary>
    private async Task Again(Func<Task> abuse, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try { await abuse(); }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                // Stopped while being refused or dropped.
                return;
            }
            catch (Exception)
            {
                Interlocked.Increment(ref Dropped);
            }
            await Task.Delay(100, stop);
        }
    }

    /// <summary>Calls the service, counting a refusal instead of stopping at it.</summary>
    private static async Task Refusable(Func<Task> call, Action refused)
    {
        // A HubException is the server's error answer to one call, so the caller can go on with
        // the same connection. Other failures pass through to Again, which builds a new one.
        try { await call(); }
        catch (HubException) { refused(); }
    }

    /// <summary>A member that stops reading while its partner floods 30 KB events; a new one comes every 5 s.</summary>
    private async Task NonReaderUnderFlood(CancellationToken stop)
    {
        const string room = "abuse-flood";
        var flooder = NewUser();
        var flood = Again(async () =>
        {
            await using var connection = Build(flooder, messagePack: true);
            await connection.StartAsync(stop);
            await Refusable(() => connection.InvokeAsync("CreateRoom", room, new RoomSettings(), stop), () => { });
            await Refusable(() => connection.InvokeAsync("JoinRoom", room, stop), () => { });
            var payload = WireValue.Of(new byte[30_000]);
            while (!stop.IsCancellationRequested)
            {
                await connection.SendAsync("RaiseEvent", (byte)60, payload, 0L, 0L, stop);
                Interlocked.Increment(ref FloodEvents);
            }
        }, stop);
        var sleepers = new List<ClientWebSocket>();
        try
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    sleepers.Add(await NonReadingRoomClient.ConnectAsync(_server, Version, _tokens.Issue(NewUser()), room, stop));
                    Interlocked.Increment(ref NonReadersOpened);
                }
                catch (WebSocketException)
                {
                    // New accounts find no room while the instance is full.
                    Interlocked.Increment(ref ConnectionsRefused);
                }
                await Task.Delay(5000, stop);
            }
        }
        finally
        {
            foreach (var s in sleepers)
                s.Dispose();
            await Guard(flood);
        }
    }

    /// <summary>Joins and resumes of rooms that do not exist, one after the other, from four accounts.</summary>
    private Task FailedJoinStorm(CancellationToken stop) => Task.WhenAll(Enumerable.Range(0, 4).Select(_ =>
    {
        // Chosen outside Again, so every reconnect comes from the same account.
        var user = NewUser();
        return Again(async () =>
        {
            await using var connection = Build(user);
            await connection.StartAsync(stop);
            for (var i = 0L; !stop.IsCancellationRequested; i++)
            {
                var name = "nowhere-" + Guid.NewGuid().ToString("N");
                // Even turns join and odd turns resume, which takes an extra 0L argument.
                // FailedJoins then grows either way, so RequestsRefused is a part of it, not an
                // addition to it.
                await Refusable(() => connection.InvokeCoreAsync(i % 2 == 0 ? "JoinRoom" : "Resume", i % 2 == 0 ? [name] : [name, 0L], stop),
                    () => Interlocked.Increment(ref RequestsRefused));
                Interlocked.Increment(ref FailedJoins);
            }
        }, stop);
    }));

    /// <summary>
    /// 40 accounts each try rooms with two 30,000-character listed properties, then make as many rooms with the
    /// largest allowed ones as they may; 20 clients stand in the lobby receiving the room list.
    /// </summary>
    private async Task LobbyFillers(CancellationToken stop)
    {
        for (var i = 0; i < 20; i++)
        {
            HubConnection watcher;
            try { watcher = await Connect(NewUser()); }
            catch (Exception e) when (e is WebSocketException or HttpRequestException)
            {
                // New accounts find no room while the instance is full.
                Interlocked.Increment(ref ConnectionsRefused);
                continue;
            }
            watcher.On<RoomListing[]>("LobbyJoined", _ => Interlocked.Increment(ref RoomLists));
            watcher.On<RoomListing[]>("RoomList", _ => Interlocked.Increment(ref RoomLists));
            await watcher.InvokeAsync("JoinLobby", stop);
        }
        var huge = new string('x', 30_000);
        var largest = new string('y', new RealtimeOptions().MaxListedPropertyBytes / 2);
        await Task.WhenAll(Enumerable.Range(0, 40).Select(_ =>
        {
            var user = NewUser();
            return Again(async () =>
            {
                await using var owner = Build(user);
                owner.On<RoomOperation, JoinResult>("JoinResult", (_, r) => Interlocked.Increment(ref r.Ok ? ref RoomsCreated : ref RoomsRefused));
                await owner.StartAsync(stop);
                while (!stop.IsCancellationRequested)
                {
                    foreach (var text in new[] { huge, largest })
                    {
                        await Refusable(() => owner.InvokeAsync("CreateRoom", (string?)null, Listed(text), stop), () => Interlocked.Increment(ref RoomsRefused));
                        await owner.InvokeAsync("LeaveRoom", stop);
                    }
                    await Task.Delay(100, stop);
                }
            }, stop);
        }));
    }

    /// <summary>
    /// Asks for an hour of life while empty, far longer than a run, because the owner leaves at
    /// once and the rooms are meant to pile up. Both properties are named for the lobby, so both
    /// texts count as listed.
    /// </summary>
    private static RoomSettings Listed(string text) => new()
    {
        EmptyRoomTtlMs = 3_600_000,
        LobbyProperties = ["a", "b"],
        CustomProperties = { ["a"] = WireValue.Of(text), ["b"] = WireValue.Of(text) },
    };

    /// <summary>Private messages to made-up users as fast as the service answers.</summary>
    private Task PrivateSpam(CancellationToken stop)
    {
        var user = NewUser();
        return Again(async () =>
        {
            await using var chat = Build(user, RealtimeSetup.ChatPath);
            await chat.StartAsync(stop);
            while (!stop.IsCancellationRequested)
            {
                // Every message goes to a fresh id. Waiting for each answer keeps one call in
                // flight, and PrivateSent includes the refused ones.
                await Refusable(() => chat.InvokeAsync("SendPrivate", NewUser(), "buy coins at ...", stop), () => Interlocked.Increment(ref PrivateRefused));
                Interlocked.Increment(ref PrivateSent);
            }
        }, stop);
    }

    /// <summary>
    /// 1,300 accounts, each from its own address of 127.1.0.0/16, each keeping four connections to each hub open
    /// without joining anything (more than the instance holds), and opening them again whenever the service closes them.
    /// </summary>
    private Task ConnectionFill(CancellationToken stop) => Task.WhenAll(Enumerable.Range(0, FillAccounts).Select(async account =>
    {
        var user = NewUser();
        using var handler = LoopbackSource.Handler(LoopbackSource.Address(1, account / 250, account % 250 + 1));
        await Task.WhenAll(Enumerable.Range(0, 2 * FillPerHub).Select(slot =>
            HoldOpen(user, slot < FillPerHub ? RealtimeSetup.RoomsPath : RealtimeSetup.ChatPath, handler, stop)));
    }));

    private async Task HoldOpen(string user, string path, SocketsHttpHandler handler, CancellationToken stop)
    {
        var url = new Uri(_server.Replace("http://", "ws://", StringComparison.Ordinal) + path + "?version=" + Version
                          + "&access_token=" + Uri.EscapeDataString(_tokens.Issue(user)));
        var handshake = "{\"protocol\":\"json\",\"version\":1}\u001e"u8.ToArray();
        var buffer = new byte[512];
        while (!stop.IsCancellationRequested)
        {
            using var socket = new ClientWebSocket();
            try
            {
                await socket.ConnectAsync(url, new HttpMessageInvoker(handler, disposeHandler: false), stop);
                await socket.SendAsync(handshake, WebSocketMessageType.Text, true, stop);
                Interlocked.Increment(ref FillOpened);
            }
            catch (Exception e) when (e is WebSocketException or HttpRequestException or IOException)
            {
                Interlocked.Increment(ref FillRefused);
                await Task.Delay(1000, stop);
                continue;
            }
            try
            {
                while ((await socket.ReceiveAsync(buffer, stop)).MessageType != WebSocketMessageType.Close) { }
            }
            catch (Exception e) when (e is WebSocketException or IOException) { }
            Interlocked.Increment(ref FillClosed);
        }
    }
}
