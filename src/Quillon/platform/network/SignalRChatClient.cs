/*
 * Keeps one chat connection at a time and turns its pushes and finished requests into callbacks on
 * the registered targets. Connect builds the hub connection, an outgoing channel and a new
 * generation number, and hands them to StartAsync, which opens the connection and then drains the
 * channel one request at a time. What comes back goes through Post, which drops it when the
 * generation has moved on, and then through Report to the targets. The fields have no lock: public
 * calls and queued actions both change them, so both belong on the thread that runs the queue.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Platform;

namespace Quillon.Platform.Network;

/// <summary>
/// The chat client over SignalR. Pushes are queued to the main thread through <c>post</c>; requests leave in
/// order. A lost connection is reported (the game reconnects as it sees fit).
/// </summary>
public sealed class SignalRChatClient : IChatClient, IAsyncDisposable
{
    private readonly Action<Action> _post;
    private readonly Action<string> _log;
    private readonly NetworkWork _work;
    private readonly List<IChatCallbacks> _targets = new();
    private HubConnection? _connection;
    /// <summary>
    /// Requests waiting to go out, each with the action to queue once it succeeded. The channel
    /// exists from Connect on, so requests made while the connection is still starting wait here
    /// instead of being dropped.
    /// </summary>
    private Channel<(string Method, object?[] Args, Action? Done)>? _outgoing;
    /// <summary>
    /// Raised by Connect and by Close, so an action queued for an earlier connection no longer
    /// matches and is skipped.
    /// </summary>
    private int _generation;
    private bool _connected;

    /// <summary>A client whose callbacks run on <paramref name="device"/>'s main thread, logging to its debug log.</summary>
    public SignalRChatClient(Device device) : this(device.Post, device.Log.Line, device.Network) { }

    /// <param name="post">queues an action to the device's main thread (run once per frame)</param>
    /// <param name="log">the debug log, one line per event</param>
    /// <param name="work">counts the connection's start as the device's network work</param>
    public SignalRChatClient(Action<Action> post, Action<string>? log = null, NetworkWork? work = null)
    {
        _post = post;
        _log = log ?? (_ => { });
        _work = work ?? new NetworkWork();
    }

    /// <summary>
    /// Turns true when the queued start action runs, not at the moment the connection opens.
    /// </summary>
    public bool IsConnected => _connected;
    public string UserId { get; private set; } = "";

    public void AddCallbackTarget(IChatCallbacks target)
    {
        if (!_targets.Contains(target))
            _targets.Add(target);
    }

    public void RemoveCallbackTarget(IChatCallbacks target) => _targets.Remove(target);

    public void Connect(string serverUrl, string token, string gameVersion, string userId)
    {
        if (_connection != null)
        {
            _log("Chat: already connected or connecting");
            return;
        }
        UserId = userId;
        var generation = ++_generation;
        var connection = HubConnections.Build(serverUrl.TrimEnd('/') + "/chat", gameVersion, token);
        connection.On<string, string, string>("PrivateMessage", (sender, message, target) =>
            Post(generation, () => Report(t => t.OnPrivateMessage(sender, message, target))));
        // One push carries one message, while the callback takes lists, hence the arrays of one
        // element.
        connection.On<string, string, string>("ChannelMessage", (channel, sender, message) =>
            Post(generation, () => Report(t => t.OnGetMessages(channel, [sender], [message]))));
        connection.On<string, int, string?>("StatusUpdate", (user, status, message) =>
            Post(generation, () => Report(t => t.OnStatusUpdate(user, status, message != null, message))));
        // Closed also fires after a stop that Close asked for; by then the generation has moved,
        // so Lost runs only for a connection that went down by itself.
        connection.Closed += e =>
        {
            Post(generation, () => Lost(e));
            return Task.CompletedTask;
        };
        _connection = connection;
        _outgoing = Channel.CreateUnbounded<(string, object?[], Action?)>(new UnboundedChannelOptions { SingleReader = true });
        _ = StartAsync(connection, _outgoing, generation);
    }

    public void Disconnect()
    {
        if (_connection == null)
            return;
        Close();
        // Queued with the plain _post: a generation check would swallow this report if the game
        // called Connect again before the queue ran.
        _post(() => Report(t => t.OnDisconnected(DisconnectCause.ClientRequest)));
    }

    public async ValueTask DisposeAsync()
    {
        // Read before Close clears the field. Disposing reports no disconnect to the targets.
        var connection = _connection;
        Close();
        if (connection != null)
            await connection.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// The flags are made here once the call succeeded, one true per channel: two channels give
    /// [true, true]. A failed call is logged and brings no OnSubscribed.
    /// </summary>
    public void Subscribe(string[] channels) =>
        Call("Subscribe", [channels], () => Report(t => t.OnSubscribed(channels, channels.Select(_ => true).ToArray())));

    public void Unsubscribe(string[] channels) => Call("Unsubscribe", [channels], () => Report(t => t.OnUnsubscribed(channels)));

    public void PublishMessage(string channelName, string message) => Call("Publish", [channelName, message]);

    public void SetOnlineStatus(int status, string? message = null) => Call("SetStatus", [status, message]);

    public void SendPrivateMessage(string target, string message) => Call("SendPrivate", [target, message]);

    public void AddFriends(string[] userIds) => Call("AddFriends", [userIds]);

    public void RemoveFriends(string[] userIds) => Call("RemoveFriends", [userIds]);

    private void Call(string method, object?[] args, Action? done = null)
    {
        if (_outgoing == null)
        {
            _log($"Chat: {method} dropped, not connected");
            return;
        }
        _outgoing.Writer.TryWrite((method, args, done));
    }

    /// <summary>
    /// Works on the connection, channel and generation it was given and not on the fields, which
    /// may belong to a later connection by the time an await returns.
    /// </summary>
    private async Task StartAsync(HubConnection connection, Channel<(string Method, object?[] Args, Action? Done)> outgoing, int generation)
    {
        _work.Begin();
        try
        {
            await connection.StartAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            // The status is looked for in the exception's text: a message with "401" or "400" in
            // it counts as Refused, and anything else as ConnectFailed.
            var refused = e.Message.Contains("401", StringComparison.Ordinal) || e.Message.Contains("400", StringComparison.Ordinal);
            Post(generation, () =>
            {
                _log("Chat: connect failed: " + e.Message);
                Close();
                Report(t => t.OnDisconnected(refused ? DisconnectCause.Refused : DisconnectCause.ConnectFailed));
            });
            // Ended after the outcome was queued, so the network work does not drop to idle before
            // the result is on its way to the main thread.
            _work.End();
            await connection.DisposeAsync().ConfigureAwait(false);
            return;
        }
        Post(generation, () =>
        {
            _connected = true;
            Report(t => t.OnConnected());
        });
        _work.End();
        // Awaiting each call before reading the next keeps the order. The loop ends when Close
        // completes the channel and what was left in it has been tried.
        await foreach (var (method, args, done) in outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                await connection.InvokeCoreAsync(method, args).ConfigureAwait(false);
                if (done != null)
                    Post(generation, done);
            }
            catch (Exception e) when (e is HubException or IOException or InvalidOperationException or OperationCanceledException or ObjectDisposedException)
            {
                // A failed request costs only its own callback; the loop goes on with the next
                // one.
                _log($"Chat: {method} failed: {e.Message}");
            }
        }
    }

    /// <summary>
    /// Close comes before the report, so a listener may call Connect from inside OnDisconnected
    /// without being told that a connection exists.
    /// </summary>
    private void Lost(Exception? error)
    {
        _log("Chat: connection lost" + (error != null ? ": " + error.Message : ""));
        var connection = _connection;
        Close();
        if (connection != null)
            _ = connection.DisposeAsync().AsTask();
        Report(t => t.OnDisconnected(DisconnectCause.ConnectionLost));
    }

    /// <summary>
    /// Raising the generation first cuts off what the old connection still has queued; clearing
    /// _outgoing makes Call drop later requests.
    /// </summary>
    private void Close()
    {
        _generation++;
        _outgoing?.Writer.TryComplete();
        _outgoing = null;
        var connection = _connection;
        _connection = null;
        _connected = false;
        if (connection != null)
            _ = connection.StopAsync();
    }

    /// <summary>
    /// The generation is compared when the action runs, not when it is queued, so a Disconnect in
    /// between still counts.
    /// </summary>
    private void Post(int generation, Action action) => _post(() =>
    {
        if (generation == _generation)
            action();
    });

    private void Report(Action<IChatCallbacks> callback)
    {
        // A copy is walked because a callback may add or remove targets.
        foreach (var target in _targets.ToArray())
        {
            try { callback(target); }
            catch (Exception e) { _log("Chat: callback failed: " + e); }
        }
    }
}
