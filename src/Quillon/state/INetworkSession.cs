namespace Quillon.State;

/// <summary>
/// What the layers below the lobby need of the network session (<see cref="GameManager.playfabManager"/>): the login
/// hands the signed-in player over to it, the match clears the room-owner mark when it returns to the menu, and
/// signing out ends the session.
/// </summary>
public interface INetworkSession
{
    /// <summary>This device created the current room.</summary>
    bool roomOwner { get; set; }

    /// <summary>Connects the realtime service and chat as the game server's user <paramref name="id"/>; the menu opens once connected.</summary>
    void PhotonLogin(string id);

    /// <summary>Disconnects from the realtime service and removes the session object.</summary>
    void destroy();
}
