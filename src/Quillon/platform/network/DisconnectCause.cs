namespace Quillon.Platform.Network;

public enum DisconnectCause
{
    None = 0,
    /// <summary>The game asked to disconnect.</summary>
    ClientRequest = 1,
    /// <summary>The service could not be reached.</summary>
    ConnectFailed = 2,
    /// <summary>The service refused the session token or the game version.</summary>
    Refused = 3,
    /// <summary>The connection dropped and did not come back within the background time-out.</summary>
    ConnectionLost = 4,
    /// <summary>The connection came back but the room had given up the seat.</summary>
    SeatLost = 5,
}
