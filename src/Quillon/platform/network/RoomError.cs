namespace Quillon.Platform.Network;

/// <summary>Why a create, join or random join failed; the service's text comes with it.</summary>
public enum RoomError
{
    None = 0,
    RoomNotFound = 1,
    RoomFull = 2,
    RoomClosed = 3,
    NameTaken = 4,
    NoMatch = 5,
    InvalidRequest = 6,
    SeatLost = 7,
}
