namespace Quillon.Platform.Network;

/// <summary>What the chat client reports, on the device's main thread between frames; every method has an empty default.</summary>
public interface IChatCallbacks
{
    void OnConnected() { }
    void OnDisconnected(DisconnectCause cause) { }
    void OnSubscribed(string[] channels, bool[] results) { }
    void OnUnsubscribed(string[] channels) { }
    void OnGetMessages(string channelName, string[] senders, object[] messages) { }
    /// <summary>A private message; the sender gets a copy of its own (<paramref name="sender"/> is then itself).</summary>
    void OnPrivateMessage(string sender, object message, string channelName) { }
    /// <summary>A friend's status: 0 offline, 2 online, other values as the game sets them.</summary>
    void OnStatusUpdate(string user, int status, bool gotMessage, object? message) { }
}
