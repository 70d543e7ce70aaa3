namespace Quillon.Platform.Network;

/// <summary>The chat of the realtime service: channels, own status, private messages, friends' status. Main thread only.</summary>
public interface IChatClient
{
    void AddCallbackTarget(IChatCallbacks target);
    void RemoveCallbackTarget(IChatCallbacks target);

    void Connect(string serverUrl, string token, string gameVersion, string userId);
    void Disconnect();
    bool IsConnected { get; }
    string UserId { get; }

    void Subscribe(string[] channels);
    void Unsubscribe(string[] channels);
    void PublishMessage(string channelName, string message);
    void SetOnlineStatus(int status, string? message = null);
    void SendPrivateMessage(string target, string message);
    /// <summary>Asks for the status of these users; each one's current status is reported at once, then every change.</summary>
    void AddFriends(string[] userIds);
    void RemoveFriends(string[] userIds);
}
