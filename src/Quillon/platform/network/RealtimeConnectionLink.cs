using System.Threading.Channels;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Platform.Network.Wire;

namespace Quillon.Platform.Network;

/// <summary>One SignalR connection of the realtime client: its pushes go to the client's main-thread queue, its requests leave one after the other.</summary>
internal sealed class RealtimeConnectionLink
{
    private readonly HubConnection _connection;
    private readonly Channel<(string Method, object?[] Args)> _outgoing = Channel.CreateUnbounded<(string, object?[])>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Action<string> _log;

    public RealtimeConnectionLink(string serverUrl, string version, string token, Action<string> log)
    {
        _log = log;
        _connection = HubConnections.Build(serverUrl + "/realtime", version, token);
    }

    public void On(int generation, SignalRRealtimeClient client)
    {
        _connection.On<RoomOperation, JoinResult>("JoinResult", (op, r) => client.Post(generation, () => client.OnJoinResult(op, r)));
        _connection.On<RoomMessage>("Room", m => client.Post(generation, () => client.OnRoomMessage(m)));
        _connection.On<int>("Left", cause => client.Post(generation, () => client.OnLeft(cause)));
        _connection.On<RoomListing[]>("LobbyJoined", l => client.Post(generation, () => client.OnLobbyJoined(l)));
        _connection.On<RoomListing[]>("RoomList", l => client.Post(generation, () => client.OnRoomList(l)));
        _connection.Closed += e =>
        {
            _outgoing.Writer.TryComplete();
            client.Post(generation, () => client.OnClosed(e));
            return Task.CompletedTask;
        };
    }

    public async Task StartAsync()
    {
        await _connection.StartAsync().ConfigureAwait(false);
        _ = PumpAsync();
    }

    public void Send(string method, params object?[] args) => _outgoing.Writer.TryWrite((method, args));

    /// <summary>Closes the connection, after leaving the room when asked to and the connection still stands.</summary>
    public async Task CloseAsync(bool leaveRoom)
    {
        _outgoing.Writer.TryComplete();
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

    private async Task PumpAsync()
    {
        await foreach (var (method, args) in _outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await _connection.InvokeCoreAsync(method, args).ConfigureAwait(false);
            }
            catch (HubException e)
            {
                _log($"Realtime: {method} refused: {e.Message}");
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or OperationCanceledException or ObjectDisposedException)
            {
                _log($"Realtime: {method} not delivered: {e.Message}");
            }
        }
    }
}
