namespace Quillon.Server.Realtime.Grains;

/// <summary>How a room answered a member's change of open, visible or properties.</summary>
public enum RoomChange
{
    Done = 0,
    /// <summary>The session no longer holds a seat there.</summary>
    SeatLost = 1,
    /// <summary>Only the master client changes the room.</summary>
    NotMaster = 2,
    ListedTooLarge = 3,
    /// <summary>The room would hold more properties than allowed.</summary>
    TooManyProperties = 4,
}
