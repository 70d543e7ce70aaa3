/*
 * Checks each chat request's arguments and passes it to the calling user's grain, which holds the
 * decision on channels, rates and friends; a refusal reaches the client as a HubException.
 * OnConnectedAsync builds the ChatConnection and keeps it in the connection's items, the other
 * methods fetch it from there, and OnDisconnectedAsync takes it down. Messages to the client do
 * not pass through the hub's methods: the grain pushes them to the ChatConnection's outbox.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime;

/// <summary>
/// The chat service's connection endpoint: channels, own status, private messages and friends' status.
/// Pushes: "PrivateMessage"(sender, message, target), "ChannelMessage"(channel, sender, message), "StatusUpdate"(user, status, message).
/// </summary>
public sealed class ChatHub : Hub
{
    /// <summary>
    /// SignalR makes a new hub object for each call, so what must last as long as the connection
    /// lives in Context.Items under this key, not in a field.
    /// </summary>
    private const string ConnectionKey = "quillon.chat";
    private readonly IGrainFactory _grains;
    private readonly RealtimeOptions _options;
    private readonly ILogger<ChatHub> _log;
    private readonly TimeProvider _time;
    private readonly InstanceDrain _drain;

    public ChatHub(IGrainFactory grains, IOptions<RealtimeOptions> options, InstanceDrain drain, TimeProvider time, ILogger<ChatHub> log)
    {
        _drain = drain;
        _time = time;
        _grains = grains;
        _options = options.Value;
        _log = log;
    }

    public override async Task OnConnectedAsync()
    {
        var (userId, version) = RealtimeIdentity.Of(Context);
        // The outbox gets Context.Abort as its way to disconnect, so a client whose queue
        // overflows is cut off.
        var connection = new ChatConnection(userId, version, new ClientOutbox(DirectHubLifetimeManager<ChatHub>.Of(Context), userId, _options, Context.Abort, _log), _grains)
        {
            JoinDeadline = new JoinDeadline(_time, _options.JoinTimeout, Context.Abort),
        };
        // Both items are set before the grain learns of the connection, since pushes may start as
        // soon as Connect is called.
        Context.Items[ConnectionKey] = connection;
        Context.Items[ClientOutbox.ItemKey] = connection.Outbox;
        await connection.User.Connect(connection.SessionId, connection.Reference);
    }

    public override async Task OnDisconnectedAsync(Exception? exception)
    {
        if (Context.Items[ConnectionKey] is not ChatConnection c)
            return;
        c.JoinDeadline?.Dispose();
        // A failed Disconnect is only logged, so that the local clean-up below still runs.
        try
        {
            // A stopping instance's silo no longer carries calls: the user's grain drops the connection at its next push.
            if (!_drain.Draining)
                await c.User.Disconnect(c.SessionId);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Chat disconnect of {User} failed: {Error}", c.UserId, e.Message);
        }
        // Pairs with CreateObjectReference in ChatConnection's constructor; without it the
        // observer would stay registered after the connection is gone. Complete then discards
        // pushes still queued and ignores later ones.
        _grains.DeleteObjectReference<IChatObserver>(c.Reference);
        c.Outbox.Complete();
    }

    private ChatConnection Connection => Context.Items[ConnectionKey] as ChatConnection ?? throw new HubException("Not connected");

    public async Task Subscribe(string[] channels)
    {
        RealtimeLimits.List(channels, "channel list");
        var c = Connection;
        // The grain answers false when the channels would exceed the user's limit.
        if (!await c.User.Subscribe(channels))
            throw new HubException($"Too many channels (at most {_options.MaxChannels})");
        // An empty list is accepted but does not meet the join deadline, so a client cannot stay
        // connected by subscribing to nothing.
        if (channels.Length > 0)
            c.JoinDeadline?.Met();
    }

    public Task Unsubscribe(string[] channels)
    {
        RealtimeLimits.List(channels, "channel list");
        return Connection.User.Unsubscribe(channels);
    }

    public async Task Publish(string channel, string message)
    {
        RealtimeLimits.Id(channel, "channel");
        CheckMessage(message);
        if (!await Connection.User.Publish(channel, message))
            throw new HubException("Too many messages; wait a moment");
    }

    /// <summary>Own status for friends (0 offline, 1 invisible, 2 online, other values as the game defines them).</summary>
    public Task SetStatus(int status, string? message)
    {
        // The accepted range is 0 to 255, both included. Unlike a chat message, the status text
        // may be null.
        if (status < 0 || status > 255)
            throw new HubException("Invalid status");
        if (message != null)
            CheckMessage(message);
        return Connection.User.SetStatus(status, message);
    }

    public async Task SendPrivate(string target, string message)
    {
        RealtimeLimits.Id(target, "user id");
        CheckMessage(message);
        // Null from the grain means the message was accepted; otherwise its text is shown to the
        // sender as the error.
        if (await Connection.User.SendPrivate(target, message) is { } refusal)
            throw new HubException(refusal);
    }

    /// <summary>Watches these users' status; a user's real status comes only once that user has added this one too.</summary>
    public async Task AddFriends(string[] userIds)
    {
        // Bounds this one request's list; the grain's answer below covers the user's friends as a
        // whole.
        RealtimeLimits.UserIds(userIds, _options.MaxFriends);
        if (!await Connection.User.AddFriends(userIds))
            throw new HubException($"Too many friends (at most {_options.MaxFriends})");
    }

    public Task RemoveFriends(string[] userIds)
    {
        RealtimeLimits.UserIds(userIds, _options.MaxFriends);
        return Connection.User.RemoveFriends(userIds);
    }

    private static void CheckMessage(string? message)
    {
        // Length counts UTF-16 units, so an emoji outside the basic plane takes two. An empty
        // message passes, null does not.
        if (message == null || message.Length > RealtimeLimits.MaxChatMessageLength)
            throw new HubException($"Invalid message: at most {RealtimeLimits.MaxChatMessageLength} characters");
    }
}
