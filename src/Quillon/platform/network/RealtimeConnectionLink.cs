using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Contracts;

namespace Quillon.Platform.Network;

/// <summary>
/// One SignalR connection of the realtime client: its pushes go to the client's main-thread queue, its requests
/// leave one after the other. A request stays pending until the service has taken it, so the ones a dropped
/// connection did not deliver can be sent again on the next connection. Every request counts as the device's network
/// work until the service has taken it, and one whose result comes as a push (a join, the lobby) until that push came.
/// </summary>
internal sealed class RealtimeConnectionLink
{
    private readonly HubConnection _connection;
    private readonly object _gate = new();
    private readonly Queue<(string Method, object?[] Args)> _pending = new();
    private readonly Channel<bool> _signal = Channel.CreateUnbounded<bool>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<string> _log;
    private readonly NetworkWork _work;
    /// <summary>Pushes awaited as the results of requests sent, by method name.</summary>
    private readonly Dictionary<string, int> _answers = new(StringComparer.Ordinal);
    private bool _closed;
    /// <summary>The connection has gone: what it still holds waits on no server.</summary>
    private bool _gone;

    public RealtimeConnectionLink(string serverUrl, string version, string token, Action<string> log, NetworkWork work)
    {
        _log = log;
        _work = work;
        _connection = HubConnections.Build(serverUrl + "/realtime", version, token);
    }

    public void On(int generation, SignalRRealtimeClient client)
    {
        _connection.On<RoomOperation, JoinResult>(JoinResultMethod, (op, r) =>
        {
            client.Post(generation, () => client.OnJoinResult(op, r));
            Answered(JoinResultMethod);
        });
        _connection.On<RoomMessage>("Room", m => client.Post(generation, () => client.OnRoomMessage(m)));
        _connection.On<JoinError>("Left", cause => client.Post(generation, () => client.OnLeft(cause)));
        _connection.On<RoomListing[]>(LobbyJoinedMethod, l =>
        {
            client.Post(generation, () => client.OnLobbyJoined(l));
            Answered(LobbyJoinedMethod);
        });
        _connection.On<RoomListing[]>("RoomList", l => client.Post(generation, () => client.OnRoomList(l)));
        _connection.On<WatchPage>("WatchList", p => client.Post(generation, () => client.OnWatchList(p)));
        _connection.On<WatchResult>("Watching", r => client.Post(generation, () => client.OnWatching(r)));
        _connection.On<WatchTurn>("Watch", t => client.Post(generation, () => client.OnWatchTurn(t)));
        _connection.On<string>("WatchEnded", reason => client.Post(generation, () => client.OnWatchEnded(reason)));
        _connection.Closed += e =>
        {
            client.Post(generation, () => client.OnClosed(this, e));
            lock (_gate)
                Release();
            return Task.CompletedTask;
        };
    }

    private const string JoinResultMethod = "JoinResult";
    private const string LobbyJoinedMethod = "LobbyJoined";

    /// <summary>The push that carries the result of a request, when it has one.</summary>
    private static string? AnswerOf(string method) => method switch
    {
        "CreateRoom" or "JoinRoom" or "JoinRandomRoom" or "Resume" => JoinResultMethod,
        "JoinLobby" => LobbyJoinedMethod,
        _ => null,
    };

    /// <summary>A push awaited as a result came (it has been posted to the device).</summary>
    private void Answered(string method)
    {
        lock (_gate)
        {
            if (_gone || !_answers.TryGetValue(method, out var n) || n == 0)
                return;
            _answers[method] = n - 1;
            _work.End();
        }
    }

    /// <summary>The requests and results still out no longer count as the device's network work (they stay to be sent again).</summary>
    private void Release()
    {
        if (_gone)
            return;
        _gone = true;
        for (int i = 0; i < _pending.Count; i++)
            _work.End();
        foreach (var n in _answers.Values)
            for (int i = 0; i < n; i++)
                _work.End();
        _answers.Clear();
    }

    public async Task StartAsync()
    {
        await _connection.StartAsync().ConfigureAwait(false);
        _ = PumpAsync();
    }

    public void Send(string method, params object?[] args)
    {
        lock (_gate)
        {
            if (_closed)
                return;
            _pending.Enqueue((method, args));
            if (!_gone)
            {
                _work.Begin();
                if (AnswerOf(method) is { } answer)
                {
                    _answers[answer] = _answers.GetValueOrDefault(answer) + 1;
                    _work.Begin();
                }
            }
        }
        _signal.Writer.TryWrite(true);
    }

    /// <summary>Stops sending and returns the requests the service has not confirmed, in order.</summary>
    public (string Method, object?[] Args)[] TakeUndelivered()
    {
        lock (_gate)
        {
            Release();
            _closed = true;
            var left = _pending.ToArray();
            _pending.Clear();
            _signal.Writer.TryComplete();
            return left;
        }
    }

    /// <summary>Closes the connection, after leaving the room when asked to and the connection still stands.</summary>
    public async Task CloseAsync(bool leaveRoom)
    {
        TakeUndelivered();
        if (leaveRoom && _connection.State == HubConnectionState.Connected)
        {
            try
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _connection.InvokeAsync("LeaveRoom", cts.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HubException or OperationCanceledException or IOException or InvalidOperationException)
            {
                _log("Realtime: leaving the room on disconnect failed: " + e.Message);
            }
        }
        await _connection.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The call did not end with the service's answer: the connection closed under it (a server that stops or hands
    /// the connection on fails the calls in flight with its close message).
    /// </summary>
    private bool ClosedBy(HubException e) =>
        _connection.State != HubConnectionState.Connected || e.Message.Contains(ServiceEvents.ReconnectElsewhereText, StringComparison.Ordinal);

    private async Task PumpAsync()
    {
        while (true)
        {
            if (!await _signal.Reader.WaitToReadAsync().ConfigureAwait(false))
                return;
            _signal.Reader.TryRead(out _);
            (string Method, object?[] Args) next;
            lock (_gate)
            {
                if (_closed)
                    return;
                if (!_pending.TryPeek(out next))
                    continue;
            }
            try
            {
                await _connection.InvokeCoreAsync(next.Method, next.Args).ConfigureAwait(false);
            }
            catch (HubException e) when (!ClosedBy(e))
            {
                _log($"Realtime: {next.Method} refused: {e.Message}");
                // A refused request has no result to push.
                if (AnswerOf(next.Method) is { } answer)
                    Answered(answer);
            }
            catch (Exception e) when (e is HubException or IOException or InvalidOperationException or OperationCanceledException or ObjectDisposedException)
            {
                // The connection is going; what is still pending goes out on the next one.
                _log($"Realtime: {next.Method} not confirmed: {e.Message}");
                return;
            }
            lock (_gate)
            {
                if (_closed)
                    return;
                _pending.Dequeue();
                if (!_gone)
                    _work.End();
            }
        }
    }
}
