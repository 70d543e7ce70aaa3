/*
 * Turns callbacks from the realtime client into short fixed texts that tests wait for and compare
 * in order. Each callback goes through Add, which checks where it runs before storing its line.
 * Rooms and Events keep the data that the text leaves out. Nothing is cleared, so a test that
 * expects a line twice has to count it.
 */
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Platform.Network;

namespace Quillon.Tests.Network;

/// <summary>Records every realtime callback as a line, and whether each one ran inside a frame of its device.</summary>
internal sealed class CallbackRecorder(Device device) : IRealtimeCallbacks
{
    public readonly List<string> Lines = new();
    public readonly List<(byte Code, object? Content, int Sender)> Events = new();
    public IReadOnlyList<RoomInfo> Rooms = [];
    public bool OffMainThread;

    private void Add(string line)
    {
        // Fails for a callback run outside a frame or while another device is current. The flag is
        // never reset, so one check at the end of a test covers the whole run.
        if (Device.CurrentOrNull != device || !device.InFrame)
            OffMainThread = true;
        Lines.Add(line);
    }

    /// <summary>
    /// Matches the whole line exactly, and stays true once the line has been seen.
    /// </summary>
    public bool Has(string line) => Lines.Contains(line);

    public void OnConnectedToMaster() => Add("master");
    public void OnJoinedLobby() => Add("lobby");
    public void OnLeftLobby() => Add("left lobby");
    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        Rooms = rooms;
        Add("rooms " + rooms.Count);
    }
    public void OnCreatedRoom() => Add("created");
    public void OnCreateRoomFailed(JoinError error, string message) => Add($"create failed {error}: {message}");
    public void OnJoinedRoom() => Add("joined");
    public void OnJoinRoomFailed(JoinError error, string message) => Add($"join failed {error}: {message}");
    public void OnJoinRandomFailed(JoinError error, string message) => Add($"random failed {error}: {message}");
    public void OnLeftRoom() => Add("left room");
    public void OnPlayerEnteredRoom(RealtimePlayer newPlayer) => Add("entered " + newPlayer.NickName);
    public void OnPlayerLeftRoom(RealtimePlayer otherPlayer) => Add("player left " + otherPlayer.NickName);
    public void OnMasterClientSwitched(RealtimePlayer newMasterClient) => Add("master is " + newMasterClient.NickName);
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changedProperties) => Add("room changed");
    public void OnEvent(byte eventCode, object? content, int senderActorNumber)
    {
        // Stored before the line is added, so a test that sees the line also finds the payload.
        Events.Add((eventCode, content, senderActorNumber));
        Add("event " + eventCode);
    }
    public void OnDisconnected(DisconnectCause cause) => Add("disconnected " + cause);
}
