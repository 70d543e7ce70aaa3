/*
 * Links one client connection to its user's chat grain: requests go out through User, and the
 * grain's pushes come back through Reference into the outbox, which writes them in order. Whoever
 * creates it must delete Reference when the connection ends.
 */
using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime;

/// <summary>One chat connection: the observer its user's grain pushes to.</summary>
internal sealed class ChatConnection : IChatObserver
{
    private readonly ClientOutbox _outbox;

    public ChatConnection(string userId, string version, ClientOutbox outbox, IGrainFactory grains)
    {
        UserId = userId;
        _outbox = outbox;
        // The version is part of the key, so user 42 on versions "a" and "b" has two grains,
        // "a/42" and "b/42".
        User = grains.GetGrain<IChatUserGrain>(version + "/" + userId);
        Reference = grains.CreateObjectReference<IChatObserver>(this);
    }

    public string UserId { get; }
    public Guid SessionId { get; } = Guid.NewGuid();
    public IChatUserGrain User { get; }
    public IChatObserver Reference { get; }
    public ClientOutbox Outbox => _outbox;

    /// <summary>Closes the connection unless it subscribes to a channel in time.</summary>
    public JoinDeadline? JoinDeadline { get; init; }

    public Task OnPrivateMessage(string sender, string message, string target)
    {
        // Post does not wait for the client, so a slow one does not hold up the grain's call.
        _outbox.Post("PrivateMessage", sender, message, target);
        return Task.CompletedTask;
    }

    public Task OnChannelMessage(string channel, string sender, string message)
    {
        _outbox.Post("ChannelMessage", channel, sender, message);
        return Task.CompletedTask;
    }

    public Task OnStatusUpdate(string user, int status, string? message)
    {
        _outbox.Post("StatusUpdate", user, status, message);
        return Task.CompletedTask;
    }
}
