namespace Quillon.State;

/// <summary>
/// What the layers below the lobby need of the network session (<see cref="GameManager.playfabManager"/>): the match
/// clears the room-owner mark when it returns to the menu; signing out ends the session.
/// </summary>
public interface INetworkSession
{
    /// <summary>This device created the current room.</summary>
    bool roomOwner { get; set; }

    /// <summary>Disconnects from the realtime service and removes the session object.</summary>
    void destroy();
}
