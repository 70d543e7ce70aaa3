/*
 * Wraps one SignalR connection to the room hub so that a test can await what the server pushes.
 * The constructor's handlers write pushes to unbounded channels, one per hub method, and the
 * reading methods take from those channels under one time limit. Creating, joining and resuming
 * invoke the hub first and then read the outcome from the join channel, so a client must run them
 * one at a time. A message is consumed when it is read, even if it is skipped, so tests have to
 * read in the order they mean to check.
 */
using Microsoft.Extensions.DependencyInjection;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Server.Realtime;

namespace Quillon.Server.Tests.Realtime;

/// <summary>A bare SignalR client of the room hub that records every push, for waiting on them with a time-out.</summary>
internal sealed class RoomClient : IAsyncDisposable
{
    /// <summary>
    /// Limits a single read and not a whole wait: Next and RoomList start a new 15 seconds for
    /// every item they skip.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Unbounded, so the handlers' TryWrite never has to wait for room, and a push that arrives
    /// before the test asks for it is kept.
    /// </summary>
    private readonly Channel<(RoomOperation Operation, JoinResult Result)> _joins = Channel.CreateUnbounded<(RoomOperation, JoinResult)>();
    private readonly Channel<RoomMessage> _messages = Channel.CreateUnbounded<RoomMessage>();
    private readonly Channel<JoinError> _lefts = Channel.CreateUnbounded<JoinError>();
    private readonly Channel<RoomListing[]> _lobby = Channel.CreateUnbounded<RoomListing[]>();
    private readonly Channel<RoomListing[]> _roomLists = Channel.CreateUnbounded<RoomListing[]>();

    /// <summary>
    /// Registers the handlers before Connect starts the connection, so the first push already finds
    /// its handler.
    /// </summary>
    private RoomClient(HubConnection connection, string userId)
    {
        Connection = connection;
        UserId = userId;
        connection.On<RoomOperation, JoinResult>("JoinResult", (op, r) => _joins.Writer.TryWrite((op, r)));
        connection.On<RoomMessage>("Room", m =>
        {
            // Advances on arrival, not when the test reads the message; a Raise may therefore
            // report a sequence number whose message still waits in the queue.
            LastSeq = m.Seq;
            _messages.Writer.TryWrite(m);
        });
        connection.On<JoinError>("Left", e => _lefts.Writer.TryWrite(e));
        connection.On<RoomListing[]>("LobbyJoined", l => _lobby.Writer.TryWrite(l));
        connection.On<RoomListing[]>("RoomList", l => _roomLists.Writer.TryWrite(l));
    }

    public HubConnection Connection { get; }
    public string UserId { get; }
    public long LastSeq { get; private set; }
    /// <summary>
    /// Snapshot from the last successful join; later RoomChanged messages do not update it and
    /// Leave does not clear it.
    /// </summary>
    public RoomSnapshot? Room { get; private set; }

    /// <param name="source">the loopback address to connect from (null: the system's choice)</param>
    public static HubConnection Build(string baseUrl, string? token, string version, string path = RealtimeSetup.RoomsPath, bool messagePack = false,
        System.Net.IPAddress? source = null)
    {
        // Escaping keeps the version one query value: "1.4/../x" is sent as "1.4%2F..%2Fx".
        var url = baseUrl + path + "?version=" + Uri.EscapeDataString(version);
        var builder = new HubConnectionBuilder()
            .WithUrl(url, o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                // SignalR allows this only with WebSockets as the sole transport. A refused
                // connection then fails at the upgrade request itself, so StartAsync throws.
                o.SkipNegotiation = true;
                if (token != null)
                    o.AccessTokenProvider = () => Task.FromResult<string?>(token);
                if (source != null)
                    o.WebSocketFactory = async (context, ct) =>
                    {
                        var socket = new System.Net.WebSockets.ClientWebSocket();
                        // This socket is made by hand and gets no authorization header, so the
                        // token travels in the query; "&" fits because the address already carries
                        // "?version=".
                        var target = token == null ? context.Uri : new Uri(context.Uri + "&access_token=" + Uri.EscapeDataString(token));
                        try
                        {
                            // The invoker stays with the socket: the upgraded connection is its stream.
                            var invoker = new HttpMessageInvoker(Quillon.TestSupport.LoopbackSource.Handler(source));
                            await socket.ConnectAsync(target, invoker, ct);
                            return socket;
                        }
                        catch
                        {
                            // On success the caller receives the socket; after a failed connect
                            // nobody else holds it, so it is disposed here before the error goes
                            // on.
                            socket.Dispose();
                            throw;
                        }
                    };
            });
        if (messagePack)
            builder.AddMessagePackProtocol(o => o.SerializerOptions = RealtimeSetup.MessagePackOptions);
        return builder.Build();
    }

    /// <summary>A client speaking JSON, or MessagePack as the game does.</summary>
    public static async Task<RoomClient> Connect(string baseUrl, string token, string userId, string version = "1.4", bool messagePack = false)
    {
        // The userId is only a label for the tests and is not sent; the server knows the player by
        // the token alone.
        var client = new RoomClient(Build(baseUrl, token, version, messagePack: messagePack), userId);
        await client.Connection.StartAsync(TestContext.Current.CancellationToken);
        return client;
    }

    public static Task<RoomClient> Connect(RealtimeHostBase host, string userId, string version = "1.4") =>
        Connect(host.BaseUrl, host.Token(userId), userId, version);

    /// <summary>
    /// A refusal comes back as a result with Ok false, while an error thrown by the hub method
    /// surfaces from InvokeAsync before any result is read.
    /// </summary>
    public async Task<JoinResult> Create(string? name, RoomSettings settings)
    {
        await Connection.InvokeAsync("CreateRoom", name, settings, TestContext.Current.CancellationToken);
        return await Joined(RoomOperation.Create);
    }

    public async Task<JoinResult> Join(string name)
    {
        await Connection.InvokeAsync("JoinRoom", name, TestContext.Current.CancellationToken);
        return await Joined(RoomOperation.Join);
    }

    public async Task<JoinResult> JoinRandom(Dictionary<string, WireValue> expected, int maxPlayers = 0)
    {
        await Connection.InvokeAsync("JoinRandomRoom", expected, maxPlayers, TestContext.Current.CancellationToken);
        return await Joined(RoomOperation.JoinRandom);
    }

    public async Task<JoinResult> Resume(string name, long lastSeq)
    {
        // Set before the call, so that messages pushed while resuming move the number on from the
        // caller's starting point.
        LastSeq = lastSeq;
        await Connection.InvokeAsync("Resume", name, lastSeq, TestContext.Current.CancellationToken);
        return await Joined(RoomOperation.Resume);
    }

    public Task Raise(byte code, WireValue payload, long eventSeq = 0) =>
        Connection.InvokeAsync("RaiseEvent", code, payload, LastSeq, eventSeq, TestContext.Current.CancellationToken);

    public Task Leave() => Connection.InvokeAsync("LeaveRoom", TestContext.Current.CancellationToken);

    public Task Change(bool? open, bool? visible, Dictionary<string, WireValue>? properties = null) =>
        Connection.InvokeAsync("ChangeRoom", open, visible, properties, TestContext.Current.CancellationToken);

    public async Task<RoomListing[]> JoinLobby()
    {
        await Connection.InvokeAsync("JoinLobby", TestContext.Current.CancellationToken);
        return await Read(_lobby);
    }

    /// <summary>The next room message (skipping the ones <paramref name="skip"/> accepts).</summary>
    public async Task<RoomMessage> Next(Func<RoomMessage, bool>? skip = null)
    {
        while (true)
        {
            var m = await Read(_messages);
            if (skip == null || !skip(m))
                return m;
        }
    }

    /// <summary>
    /// Messages of other kinds passed over here are gone, so read a PlayerEntered or RoomChanged
    /// first if the test needs it.
    /// </summary>
    public Task<RoomMessage> NextEvent() => Next(m => m.Kind != RoomMessageKind.Event);

    public Task<JoinError> NextLeft() => Read(_lefts);

    /// <summary>The next room list pushed to this client in the lobby that satisfies <paramref name="wanted"/>.</summary>
    public async Task<RoomListing[]> RoomList(Func<RoomListing[], bool> wanted)
    {
        while (true)
        {
            var list = await Read(_roomLists);
            if (wanted(list))
                return list;
        }
    }

    /// <summary>
    /// Takes the oldest unread result and checks that it belongs to the expected operation; a
    /// failed join leaves Room and LastSeq as they were.
    /// </summary>
    private async Task<JoinResult> Joined(RoomOperation operation)
    {
        var (op, result) = await Read(_joins);
        Assert.Equal(operation, op);
        if (result.Ok)
        {
            Room = result.Room;
            LastSeq = result.Room!.LastSeq;
        }
        return result;
    }

    private static async Task<T> Read<T>(Channel<T> channel)
    {
        // Ends the read when the test run is cancelled or Patience runs out; either way ReadAsync
        // throws and the test fails instead of hanging.
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        cts.CancelAfter(Patience);
        return await channel.Reader.ReadAsync(cts.Token);
    }

    /// <summary>True when nothing of that kind is waiting (for checks after a later message already arrived).</summary>
    public bool NoMessageWaiting => !_messages.Reader.TryPeek(out _);

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();
}
