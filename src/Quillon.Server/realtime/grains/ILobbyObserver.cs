namespace Quillon.Server.Realtime.Grains;

/// <summary>A server instance relaying the lobby's room list to the clients standing in the lobby.</summary>
public interface ILobbyObserver : IGrainObserver
{
    Task OnRoomList(RoomListing[] rooms);
}
