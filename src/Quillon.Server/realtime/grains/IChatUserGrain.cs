namespace Quillon.Server.Realtime.Grains;

/// <summary>One chat user of one game version, keyed "&lt;game version&gt;/&lt;user id&gt;".</summary>
public interface IChatUserGrain : IGrainWithStringKey
{
    Task Connect(Guid sessionId, IChatObserver observer);
    Task Disconnect(Guid sessionId);
    Task SetStatus(int status, string? message);
    Task AddFriends(string[] userIds);
    Task RemoveFriends(string[] userIds);
    Task Subscribe(string[] channels);
    Task Unsubscribe(string[] channels);

    /// <summary>Sends a private message to <paramref name="target"/>; the sender's own connections get a copy.</summary>
    Task SendPrivate(string target, string message);

    /// <summary>Another user wants this user's status changes; returns the status as that user may see it.</summary>
    Task<ChatStatus> Watch(string watcherId);
    Task Unwatch(string watcherId);

    Task ReceivePrivate(string sender, string message, string target);
    Task ReceiveChannel(string channel, string sender, string message);
    Task ReceiveStatus(string user, ChatStatus status);
}
