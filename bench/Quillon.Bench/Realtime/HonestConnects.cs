using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime;

namespace Quillon.Bench.Realtime;

/// <summary>
/// Honest players coming to the service while it is measured: accounts that have finished a refereed paid match
/// (written into the server's database beforehand), each connecting, entering the lobby and leaving again, a few at
/// a time. Records how long connect-and-enter takes and how many got in.
/// </summary>
internal sealed class HonestConnects
{
    /// <summary>Enough that no account connects more often than its connect rate allows.</summary>
    private const int Accounts = 200;
    private const int AtOnce = 4;
    private readonly string _server;
    private readonly SessionTokens _tokens;
    private readonly List<string> _players = [];

    public HonestConnects(string server, SessionTokens tokens)
    {
        _server = server;
        _tokens = tokens;
    }

    /// <summary>Makes the honest accounts in the server's database (SQLite in <paramref name="dataFolder"/>), each with one finished match.</summary>
    public async Task PrepareAsync(string dataFolder)
    {
        var store = new GameStore(StorageProvider.Create(new ServerOptions { DataFolder = dataFolder }));
        var now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        for (var i = 0; i < Accounts; i++)
        {
            var id = await store.CreateAccountAsync(Quillon.Server.GameServer.Storage.Account.Guest, "honest" + i, null, null, null, "Honest" + i, "01", 10_000, now)
                     ?? throw new InvalidOperationException("no honest account");
            var user = id.ToString(CultureInfo.InvariantCulture);
            var room = "honest-room-" + user;
            await store.BeginRoomAsync("bench/" + room, room, "bench/" + room + "#1", 500, [(user, 0, true), ("_BOT0", 0, false)], now);
            await store.RecordRoomPlacesAsync("bench/" + room, [(user, 2), ("_BOT0", 1)], now);
            await store.RecordResultAsync(id, room, 2, "honest-game-" + user, 80, 2_000_000_000, now);
            if (!await store.HasPlayedAsync(id))
                throw new InvalidOperationException("the honest account has not played");
            _players.Add(user);
        }
    }

    /// <summary>Connects and enters the lobby again and again for <paramref name="seconds"/>.</summary>
    public async Task<(LatencyHistogram Times, int Tried, int Failed)> MeasureAsync(double seconds)
    {
        var times = new LatencyHistogram();
        int tried = 0, failed = 0;
        var until = Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);
        await Task.WhenAll(Enumerable.Range(0, AtOnce).Select(async lane =>
        {
            for (var i = lane; Stopwatch.GetTimestamp() < until; i += AtOnce)
            {
                Interlocked.Increment(ref tried);
                var started = Stopwatch.GetTimestamp();
                if (await ConnectAndEnter(_players[i % _players.Count]))
                    times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                else
                    Interlocked.Increment(ref failed);
                await Task.Delay(100);
            }
        }));
        return (times, tried, failed);
    }

    private async Task<bool> ConnectAndEnter(string user)
    {
        var token = _tokens.Issue(user);
        await using var connection = new HubConnectionBuilder().WithUrl(_server + RealtimeSetup.RoomsPath + "?version=bench", o =>
        {
            o.Transports = HttpTransportType.WebSockets;
            o.SkipNegotiation = true;
            o.AccessTokenProvider = () => Task.FromResult<string?>(token);
        }).Build();
        var entered = new TaskCompletionSource();
        connection.On<Quillon.Contracts.RoomListing[]>("LobbyJoined", _ => entered.TrySetResult());
        try
        {
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            await connection.StartAsync(patience.Token);
            await connection.InvokeAsync("JoinLobby", patience.Token);
            await entered.Task.WaitAsync(patience.Token);
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }
}
