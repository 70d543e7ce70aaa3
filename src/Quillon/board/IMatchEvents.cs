namespace Quillon.Board;

/// <summary>
/// The in-match event channel of the room, as the board uses it: raise an event reliably to the other players,
/// and receive theirs (code, payload, sender's actor number). The board's payloads are field texts. The room
/// client implements it; same-device matches have none.
/// </summary>
public interface IMatchEvents
{
    void RaiseEvent(byte code, object? payload);
    event Action<byte, object?, int>? EventReceived;
}
