namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// A member's connection, wherever in the cluster it is held. Pushes are one-way (messages carry their sequence
/// number, so the connection puts them in order); a connection that stops renewing its lease is treated as dropped.
/// </summary>
public interface IRoomObserver : IGrainObserver
{
    [Orleans.Concurrency.OneWay]
    Task OnRoomMessage(RoomMessage message);
}
