using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// A chat user: its connections, its status, whom it watches and who watches it. It stays active while it is
/// connected or watched, so a friend's watch survives until the watcher goes away. A status is shown only between
/// users who have each other in their friend lists; to anyone else a user looks offline.
/// </summary>
public sealed class ChatUserGrain : Grain, IChatUserGrain
{
    private static readonly ChatStatus Hidden = new() { Status = ChatStatus.Offline };
    /// <summary>The friend an add is waiting on (at most one at a time), and whether its own watch showed its status meanwhile.</summary>
    private readonly Dictionary<string, bool> _adding = new(StringComparer.Ordinal);

    private readonly RealtimeOptions _options;
    private readonly RateLimit _messages;
    private readonly IFriendships _friendships;
    private readonly IRoomTables? _tables;

    private readonly Dictionary<Guid, IChatObserver> _connections = new();
    /// <summary>
    /// Users whose status this user wants; _watchers holds those who want this user's. A status
    /// passes only for an id in both sets.
    /// </summary>
    private readonly HashSet<string> _friends = new(StringComparer.Ordinal);
    private readonly HashSet<string> _watchers = new(StringComparer.Ordinal);
    private readonly HashSet<string> _channels = new(StringComparer.Ordinal);
    private string _version = "";
    private string _user = "";
    private int _status = ChatStatus.Offline;
    private string? _message;

    public ChatUserGrain(IOptions<RealtimeOptions> options, IFriendships friendships, IServiceProvider services)
    {
        _friendships = friendships;
        _tables = services.GetService<IRoomTables>();
        _options = options.Value;
        _messages = new RateLimit("messages", _options.PrivateMessageBurst, _options.PrivateMessagesPerSecond);
    }

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var key = this.GetPrimaryKeyString();
        var slash = key.IndexOf('/', StringComparison.Ordinal);
        _version = key[..slash];
        _user = key[(slash + 1)..];
        return Task.CompletedTask;
    }

    private IChatUserGrain User(string id) => GrainFactory.GetGrain<IChatUserGrain>(_version + "/" + id);

    private IChatChannelGrain Channel(string name) => GrainFactory.GetGrain<IChatChannelGrain>(_version + "/" + name);

    /// <summary>
    /// Invisible is sent as offline and without its message, since a message would give the user
    /// away. Other statuses go out unchanged.
    /// </summary>
    private ChatStatus Visible => new() { Status = _status == ChatStatus.Invisible ? ChatStatus.Offline : _status, Message = _status == ChatStatus.Invisible ? null : _message };

    /// <summary>
    /// Only the first connection sets the status to online and announces it. A further one joins
    /// with whatever status the user has set meanwhile.
    /// </summary>
    public async Task Connect(Guid sessionId, IChatObserver observer)
    {
        var wasOnline = _connections.Count > 0;
        _connections[sessionId] = observer;
        KeepAliveAsNeeded();
        if (!wasOnline)
        {
            _status = ChatStatus.Online;
            _message = null;
            await Broadcast();
        }
    }

    /// <summary>
    /// An unknown session, or one of several connections, ends here without any announcement.
    /// </summary>
    public async Task Disconnect(Guid sessionId)
    {
        if (!_connections.Remove(sessionId) || _connections.Count > 0)
            return;
        _status = ChatStatus.Offline;
        _message = null;
        // Must come before the friend list is cleared, because Broadcast reaches only watchers who
        // are also in that list.
        await Broadcast();
        foreach (var friend in _friends)
            await User(friend).Unwatch(_user);
        _friends.Clear();
        foreach (var channel in _channels)
            await Channel(channel).Unsubscribe(_user);
        _channels.Clear();
        KeepAliveAsNeeded();
    }

    public async Task SetStatus(int status, string? message)
    {
        // Without a connection the user stays offline, so a late call cannot make it look present.
        if (_connections.Count == 0)
            return;
        _status = status;
        _message = message;
        await Broadcast();
    }

    public async Task<bool> AddFriends(string[] userIds)
    {
        var added = userIds.Where(id => id != _user && !_friends.Contains(id)).Distinct(StringComparer.Ordinal).ToArray();
        if (_friends.Count + added.Length > _options.MaxFriends)
            return false;
        foreach (var id in added)
        {
            _friends.Add(id);
            _adding[id] = false;
            var status = await User(id).Watch(_user, Visible);
            // Both added each other at once: the other's watch, run here while this call was out, pushed its status
            // as it added this user; this answer may be older (given before that add) and would hide it again.
            if (_adding.Remove(id, out var shownMeanwhile) && shownMeanwhile)
                continue;
            Push(o => o.OnStatusUpdate(id, status.Status, status.Message));
        }
        return true;
    }

    public async Task RemoveFriends(string[] userIds)
    {
        foreach (var id in userIds)
        {
            if (!_friends.Remove(id))
                continue;
            var other = User(id);
            // The other side is told offline first, and ignores it unless it has this user as a
            // friend. Unwatch then ends the updates coming from there.
            await other.ReceiveStatus(_user, Hidden);
            await other.Unwatch(_user);
        }
    }

    public async Task<bool> Subscribe(string[] channels)
    {
        // Channels already joined and repeats do not count towards the bound.
        var added = channels.Where(c => !_channels.Contains(c)).Distinct(StringComparer.Ordinal).ToArray();
        if (_channels.Count + added.Length > _options.MaxChannels)
            return false;
        foreach (var name in added)
        {
            _channels.Add(name);
            await Channel(name).Subscribe(_user);
        }
        return true;
    }

    public async Task Unsubscribe(string[] channels)
    {
        foreach (var name in channels)
            if (_channels.Remove(name))
                await Channel(name).Unsubscribe(_user);
    }

    public async Task<string?> SendPrivate(string target, string message)
    {
        if (!await MessageWithinRate())
            return "Too many private messages; wait a moment";
        if (ChatInvitation.IsInvitation(message))
        {
            if (ChatInvitation.Refusal(message, _options.MaxRoomNameLength, out var amount, out var room) is { } refusal)
                return refusal;
            // The amount must be a table's, and the room's own when the game server registered the room.
            if (_tables != null && await _tables.RefuseAsync(room, amount) != null)
                return "Invalid invitation: the amount is not one of the tables'";
            if (target == _user || !await _friendships.AreFriendsAsync(_user, target, CancellationToken.None))
                return "Invitations go to friends only";
        }
        Push(o => o.OnPrivateMessage(_user, message, target));
        if (target != _user)
            await User(target).ReceivePrivate(_user, message, target);
        return null;
    }

    public async Task<bool> Publish(string channel, string message)
    {
        if (!await MessageWithinRate())
            return false;
        await Channel(channel).Publish(_user, message);
        return true;
    }

    /// <summary>
    /// Counts a message against the account's burst, kept by its admission grain: one count for every instance and
    /// game version the account chats from. Not counted (the cluster cannot be reached): refused.
    /// </summary>
    private async Task<bool> MessageWithinRate()
    {
        try
        {
            return await GrainFactory.Account(_user).TryTake(_messages);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return false;
        }
    }

    public Task<ChatStatus> Watch(string watcherId, ChatStatus watcherStatus)
    {
        _watchers.Add(watcherId);
        KeepAliveAsNeeded();
        if (!_friends.Contains(watcherId))
            return Task.FromResult(Hidden);
        // Both have each other now: this side learns the watcher's status too.
        Push(o => o.OnStatusUpdate(watcherId, watcherStatus.Status, watcherStatus.Message));
        if (_adding.ContainsKey(watcherId))
            _adding[watcherId] = true;
        return Task.FromResult(Visible);
    }

    public Task Unwatch(string watcherId)
    {
        _watchers.Remove(watcherId);
        KeepAliveAsNeeded();
        return Task.CompletedTask;
    }

    public Task ReceivePrivate(string sender, string message, string target)
    {
        Push(o => o.OnPrivateMessage(sender, message, target));
        return Task.CompletedTask;
    }

    public Task ReceiveChannel(string channel, string sender, string message)
    {
        Push(o => o.OnChannelMessage(channel, sender, message));
        return Task.CompletedTask;
    }

    public Task ReceiveStatus(string user, ChatStatus status)
    {
        // Drops a status from anyone not in the friend list, such as one still on its way when the
        // friend was removed.
        if (_friends.Contains(user))
            Push(o => o.OnStatusUpdate(user, status.Status, status.Message));
        return Task.CompletedTask;
    }

    private Task Broadcast()
    {
        var status = Visible;
        // With watchers a and b and friends b and c, only b is told. The calls are not awaited, so
        // a slow watcher does not hold up the status change.
        foreach (var watcher in _watchers.Where(_friends.Contains))
            _ = User(watcher).ReceiveStatus(_user, status);
        return Task.CompletedTask;
    }

    private void Push(Func<IChatObserver, Task> send)
    {
        // Works on a copy, since a failing push can disconnect its session and so change the
        // dictionary.
        foreach (var (session, observer) in _connections.ToArray())
            _ = PushAsync(session, observer, send);
    }

    /// <summary>
    /// A failed push counts as a disconnect, but only while the session still has the same
    /// observer. A session that has connected again with a new one is left alone.
    /// </summary>
    private async Task PushAsync(Guid session, IChatObserver observer, Func<IChatObserver, Task> send)
    {
        try { await send(observer); }
        catch (Exception)
        {
            // That connection's server instance is gone.
            if (_connections.TryGetValue(session, out var current) && current == observer)
                await Disconnect(session);
        }
    }

    /// <summary>
    /// The negative time withdraws an earlier seven-day delay, so that ordinary idle collection
    /// applies again.
    /// </summary>
    private void KeepAliveAsNeeded() =>
        DelayDeactivation(_connections.Count > 0 || _watchers.Count > 0 ? TimeSpan.FromDays(7) : TimeSpan.FromSeconds(-1));
}
