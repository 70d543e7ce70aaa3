namespace Quillon.State;

/// <summary>
/// What the layers below the lobby need of the network session (<see cref="GameManager.playfabManager"/>): the match
/// clears the room-owner mark when it returns to the menu.
/// </summary>
public interface INetworkSession
{
    /// <summary>This device created the current room.</summary>
    bool roomOwner { get; set; }
}
