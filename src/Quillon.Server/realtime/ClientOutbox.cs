using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;

namespace Quillon.Server.Realtime;

/// <summary>
/// Everything the service pushes to one connection goes through here, one message after the other, so a client
/// sees a join before the room's first message and a room's messages in their order. The first push of an idle
/// connection is written at once by the caller; pushes that arrive meanwhile queue behind it. The queue is bounded
/// by messages and bytes: a client that does not keep up is disconnected (its seats are kept as for a dropped link).
/// A room list waiting to go out is replaced by a newer one. Pushes are written to the connection's own context (see
/// <see cref="DirectHubLifetimeManager{THub}"/>): one of its own is serialised straight into the connection's pipe, a
/// shared one (<see cref="SharedPush"/>) once for every connection of a protocol.
/// </summary>
internal sealed class ClientOutbox
{
    private sealed class Push(string method, HubMessage? own, SerializedHubMessage? shared, long size, Func<Task>? close = null)
    {
        public readonly string Method = method;
        public readonly Func<Task>? Close = close;
        public HubMessage? Own = own;
        public SerializedHubMessage? Shared = shared;
        public long Size = size;
    }

    public const string RoomListMethod = "RoomList";

    /// <summary>The key of a connection's outbox among its items.</summary>
    public static readonly object ItemKey = typeof(ClientOutbox);

    private readonly Queue<Push> _queue = new();
    private readonly HubConnectionContext _connection;
    private readonly ILogger _log;
    private readonly RealtimeOptions _options;
    private readonly Action _disconnect;
    private readonly string _userId;
    private Push? _waitingRoomList;
    private long _bytes;
    private bool _sending;
    private bool _completed;

    public ClientOutbox(HubConnectionContext connection, string userId, RealtimeOptions options, Action disconnect, ILogger log)
    {
        _connection = connection;
        _userId = userId;
        _options = options;
        _disconnect = disconnect;
        _log = log;
    }

    /// <summary>Pushes queued behind the one being written.</summary>
    public int Waiting
    {
        get
        {
            lock (_queue)
                return _queue.Count;
        }
    }

    /// <summary>Queues a push; an array argument must be wrapped in <paramref name="args"/> itself.</summary>
    public void Post(string method, params object?[] args) => Enqueue(method, new InvocationMessage(method, args), null, WireSize.Of(args));

    /// <summary>Queues a push made once for many outboxes (<see cref="SharedPush"/>).</summary>
    public void PostShared(SharedPush push) => Enqueue(push.Method, null, push.Message, push.Size);

    private void Enqueue(string method, HubMessage? own, SerializedHubMessage? shared, long size)
    {
        lock (_queue)
        {
            if (_completed)
                return;
            if (method == RoomListMethod && _waitingRoomList != null)
            {
                _bytes += size - _waitingRoomList.Size;
                _waitingRoomList.Own = own;
                _waitingRoomList.Shared = shared;
                _waitingRoomList.Size = size;
            }
            else
            {
                var push = new Push(method, own, shared, size);
                _queue.Enqueue(push);
                _bytes += size;
                if (method == RoomListMethod)
                    _waitingRoomList = push;
            }
            if (_queue.Count > _options.MaxOutboxMessages || _bytes > _options.MaxOutboxBytes)
            {
                Overflow();
                return;
            }
            if (_sending)
                return;
            _sending = true;
        }
        _ = PumpAsync();
    }

    /// <summary>Runs <paramref name="close"/> once every push queued so far is out; nothing queued later goes out.</summary>
    public void CloseAfterPending(Func<Task> close)
    {
        lock (_queue)
        {
            if (_completed)
                return;
            _queue.Enqueue(new Push("", null, null, 0, close));
            _completed = true;
            if (_sending)
                return;
            _sending = true;
        }
        _ = PumpAsync();
    }

    public void Complete()
    {
        lock (_queue)
        {
            _completed = true;
            _queue.Clear();
            _waitingRoomList = null;
            _bytes = 0;
        }
    }

    private void Overflow()
    {
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Connection of {User} disconnected: it does not keep up ({Messages} pushes, {Bytes} bytes waiting)", _userId, _queue.Count, _bytes);
        _completed = true;
        _queue.Clear();
        _waitingRoomList = null;
        _bytes = 0;
        _disconnect();
    }

    private async Task PumpAsync()
    {
        while (true)
        {
            Push next;
            lock (_queue)
            {
                if (!_queue.TryDequeue(out next!))
                {
                    _sending = false;
                    return;
                }
                if (next == _waitingRoomList)
                    _waitingRoomList = null;
            }
            if (next.Close != null)
            {
                await next.Close();
                continue;
            }
            try { await (next.Own != null ? _connection.WriteAsync(next.Own) : _connection.WriteAsync(next.Shared!)); }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                if (_log.IsEnabled(LogLevel.Debug))
                    _log.LogDebug("Push {Method} failed: {Error}", next.Method, e.Message);
            }
            lock (_queue)
            {
                if (!_completed)
                    _bytes -= next.Size;
            }
        }
    }
}
