namespace Quillon.Server.Realtime.Grains;

/// <summary>A member's connection, wherever in the cluster it is held.</summary>
public interface IRoomObserver : IGrainObserver
{
    Task OnRoomMessage(RoomMessage message);
}
