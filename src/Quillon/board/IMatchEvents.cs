namespace Quillon.Board;

/// <summary>
/// The in-match event channel of the room, as the board uses it: raise an event reliably to the other players,
/// and receive theirs (code, payload, sender's actor number). The board's payloads are field texts. The room
/// client implements it; same-device matches have none.
/// </summary>
public interface IMatchEvents
{
    void RaiseEvent(byte code, object? payload);
    /// <summary>The room's service draws the dice: a roll is asked for with event 50 and comes back to every device, this one included.</summary>
    bool DrawsDice => true;
    event Action<byte, object?, int>? EventReceived;
    /// <summary>This device found itself out of step (an event of a turn that has passed): ask the room how its match stands.</summary>
    void RequestState() { }
}
