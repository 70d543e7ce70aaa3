using Quillon.Contracts;

namespace Quillon.Platform.Network;

/// <summary>
/// What the realtime client reports, always on the device's main thread between frames. Every method has an empty
/// default, so a listener implements only what it needs.
/// </summary>
public interface IRealtimeCallbacks
{
    /// <summary>Connected to the service (again after leaving a room), ready for the lobby and rooms.</summary>
    void OnConnectedToMaster() { }
    void OnJoinedLobby() { }
    void OnLeftLobby() { }
    void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms) { }
    void OnCreatedRoom() { }
    void OnCreateRoomFailed(JoinError error, string message) { }
    void OnJoinedRoom() { }
    void OnJoinRoomFailed(JoinError error, string message) { }
    void OnJoinRandomFailed(JoinError error, string message) { }
    void OnLeftRoom() { }
    void OnPlayerEnteredRoom(RealtimePlayer newPlayer) { }
    void OnPlayerLeftRoom(RealtimePlayer otherPlayer) { }
    void OnMasterClientSwitched(RealtimePlayer newMasterClient) { }
    void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changedProperties) { }
    /// <summary>An event of another player: content is null, a string, an int or a byte array.</summary>
    void OnEvent(byte eventCode, object? content, int senderActorNumber) { }
    /// <summary>
    /// How the room's match stands: with <paramref name="refusal"/>, the room refused this device's event (the
    /// code, the reason); without, asked for by <see cref="IRealtimeClient.RequestMatchState"/>, the match is over,
    /// or the room handed this device's own turn over in its name (<paramref name="refusedCode"/> is then 172).
    /// <paramref name="state"/> is null before the match started.
    /// </summary>
    void OnMatchState(MatchState? state, byte refusedCode, string? refusal) { }
    void OnDisconnected(DisconnectCause cause) { }
    /// <summary>To the players of a match: how many watch it now.</summary>
    void OnSpectatorCount(int count) { }
    void OnWatchList(WatchPage page) { }
    /// <summary>A watch began (or caught up: redraw from its state), or was refused (<see cref="WatchResult.Ok"/> false, its text in the message).</summary>
    void OnWatching(WatchResult result) { }
    /// <summary>One turn of the watched match, one turn late; <see cref="WatchTurn.Over"/> on the last.</summary>
    void OnWatchTurn(WatchTurn turn) { }
    /// <summary>The watch ended for another reason than the match's end, in the service's words.</summary>
    void OnWatchEnded(string reason) { }
}
