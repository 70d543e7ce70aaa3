using Quillon.Contracts;

namespace Quillon.Match;

/// <summary>
/// What the match controller needs of the room it plays in: the players present, events to and from the other
/// devices, and leaving. Every callback arrives on the device's main thread.
/// </summary>
public interface IMatchRoom
{
    /// <summary>This device's network nickname (its user id).</summary>
    string LocalNickname { get; }

    bool IsMasterClient { get; }

    /// <summary>The connection dropped and is being re-established; the seat is kept meanwhile.</summary>
    bool IsReconnecting { get; }

    /// <summary>Nicknames of the players in the room now, this device included.</summary>
    IReadOnlyList<string> PlayerNicknames { get; }

    /// <summary>Sends an event reliably to every other player of the room (never back to this device).</summary>
    void RaiseEvent(byte code, object? payload);

    /// <summary>Nickname of the player in the room with this actor number; null when the room cannot tell.</summary>
    string? NicknameOf(int actorNumber) => null;

    /// <summary>The room's service draws the people's dice (a room that goes nowhere leaves them to this device).</summary>
    bool DrawsDice => true;

    /// <summary>A text property of the room (the dice commitment, the revealed seed); null when the room has none.</summary>
    string? RoomProperty(string key) => null;

    /// <summary>An event from another device: code, payload, sender's actor number.</summary>
    event Action<byte, object?, int>? EventReceived;

    /// <summary>
    /// How the room's match stands (null before it started): after the room refused this device's event (with the
    /// reason), when asked for with <see cref="RequestMatchState"/>, and to every device when the match is over.
    /// </summary>
    event Action<MatchState?, string?>? StateReceived { add { } remove { } }

    /// <summary>Asks the room how its match stands; the answer comes through <see cref="StateReceived"/>, after every earlier event.</summary>
    void RequestMatchState() { }

    /// <summary>Another player left the room (or lost the connection), by nickname.</summary>
    event Action<string>? PlayerLeft;

    /// <summary>Seconds the connection is kept while the game is in the background.</summary>
    void SetBackgroundTimeout(float seconds);

    void LeaveRoom();
}
