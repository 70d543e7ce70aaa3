using Orleans.Concurrency;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// One chat user of one game version, keyed "&lt;game version&gt;/&lt;user id&gt;". The calls one user's grain makes
/// on another's (and waits for) interleave, so two users adding or messaging each other at once do not wait on each other.
/// </summary>
public interface IChatUserGrain : IGrainWithStringKey
{
    Task Connect(Guid sessionId, IChatObserver observer);
    Task Disconnect(Guid sessionId);
    Task SetStatus(int status, string? message);
    /// <summary>Watches these users' status; false (nothing added) when the list would grow beyond the bound.</summary>
    Task<bool> AddFriends(string[] userIds);
    Task RemoveFriends(string[] userIds);
    /// <summary>Subscribes to these channels; false (nothing added) when the user would be in more than the bound.</summary>
    Task<bool> Subscribe(string[] channels);
    Task Unsubscribe(string[] channels);

    /// <summary>
    /// Sends a private message to <paramref name="target"/>; the sender's own connections get a copy. An invitation
    /// goes only to a friend and only with a table amount. Returns the refusal, or null when sent.
    /// </summary>
    Task<string?> SendPrivate(string target, string message);

    /// <summary>Sends a message to everyone subscribed to <paramref name="channel"/>, within the sender's rate of messages; false: over it.</summary>
    Task<bool> Publish(string channel, string message);

    /// <summary>
    /// Another user (whose own status is <paramref name="watcherStatus"/>) wants this user's status changes; returns
    /// the status as that user may see it: the real one only when this user has the watcher among its friends.
    /// </summary>
    [AlwaysInterleave]
    Task<ChatStatus> Watch(string watcherId, ChatStatus watcherStatus);

    [AlwaysInterleave]
    Task Unwatch(string watcherId);

    [AlwaysInterleave]
    Task ReceivePrivate(string sender, string message, string target);
    Task ReceiveChannel(string channel, string sender, string message);
    [AlwaysInterleave]
    Task ReceiveStatus(string user, ChatStatus status);
}
