/*
 * Drives the room hub's spectator calls for the tests and turns the hub's pushes into awaitable
 * results. The hub answers a watch or list call with a push, not with the call's return value, so
 * the constructor routes four kinds of push into four channels and the methods read from them.
 * Build a client with Connect, call Watch or WatchFriend, then take turns from NextTurn or
 * TryTurn. Each channel is first in, first out, so what a test leaves unread is what the next read
 * of that kind returns.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;

namespace Quillon.Server.Tests.Realtime;

/// <summary>A bare SignalR client of the room hub that watches matches and records every spectator push.</summary>
internal sealed class SpectatorClient : IAsyncDisposable
{
    /// <summary>
    /// Unbounded, so TryWrite in the handlers does not wait for a reader and pushes queue up until
    /// a test asks for them.
    /// </summary>
    private readonly Channel<WatchResult> _watching = Channel.CreateUnbounded<WatchResult>();
    private readonly Channel<WatchTurn> _turns = Channel.CreateUnbounded<WatchTurn>();
    private readonly Channel<string> _ended = Channel.CreateUnbounded<string>();
    private readonly Channel<WatchPage> _pages = Channel.CreateUnbounded<WatchPage>();

    private SpectatorClient(HubConnection connection, string userId)
    {
        Connection = connection;
        UserId = userId;
        // The handlers are registered here, before Connect starts the connection, so no push can
        // arrive without one.
        connection.On<WatchResult>("Watching", r => _watching.Writer.TryWrite(r));
        connection.On<WatchTurn>("Watch", t => _turns.Writer.TryWrite(t));
        connection.On<string>("WatchEnded", e => _ended.Writer.TryWrite(e));
        connection.On<WatchPage>("WatchList", p => _pages.Writer.TryWrite(p));
    }

    public HubConnection Connection { get; }
    public string UserId { get; }

    /// <summary>A client speaking MessagePack, as the game does.</summary>
    public static async Task<SpectatorClient> Connect(string baseUrl, string token, string userId)
    {
        var client = new SpectatorClient(RoomClient.Build(baseUrl, token, "1.4", messagePack: true), userId);
        await client.Connection.StartAsync(TestContext.Current.CancellationToken);
        return client;
    }

    public static Task<SpectatorClient> Connect(RealtimeHostBase host, string userId) => Connect(host.BaseUrl, host.Token(userId), userId);

    public async Task<WatchResult> Watch(string name)
    {
        // A refused watch still comes back as a WatchResult with its Error set, while a call the
        // hub rejects throws HubException here and nothing is read. A catch-up left unread would
        // be taken for this call's answer.
        await Connection.InvokeAsync("Watch", name, TestContext.Current.CancellationToken);
        return await Read(_watching);
    }

    public async Task<WatchResult> WatchFriend(string friend)
    {
        await Connection.InvokeAsync("WatchFriend", friend, TestContext.Current.CancellationToken);
        return await Read(_watching);
    }

    public Task Stop() => Connection.InvokeAsync("StopWatching", TestContext.Current.CancellationToken);

    public async Task<WatchPage> List(int page)
    {
        await Connection.InvokeAsync("ListWatchable", page, TestContext.Current.CancellationToken);
        return await Read(_pages);
    }

    /// <summary>A "Watching" that came without a call of this client's (a catch-up).</summary>
    public Task<WatchResult> NextWatching() => Read(_watching);

    public Task<WatchTurn> NextTurn() => Read(_turns);

    public Task<string> NextEnded() => Read(_ended);

    /// <summary>A turn already received, without waiting.</summary>
    public bool TryTurn(out WatchTurn turn) => _turns.Reader.TryRead(out turn!);

    /// <summary>
    /// Waits for the oldest unread item, and throws OperationCanceledException once
    /// RoomClient.Patience runs out or the test is cancelled, so a missing push fails the test
    /// instead of hanging it.
    /// </summary>
    private static async Task<T> Read<T>(Channel<T> channel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        cts.CancelAfter(RoomClient.Patience);
        return await channel.Reader.ReadAsync(cts.Token);
    }

    public async ValueTask DisposeAsync() => await Connection.DisposeAsync();
}
