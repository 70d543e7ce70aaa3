namespace Quillon.Board;

/// <summary>
/// The in-match event channel of the room, as the board uses it: raise an event reliably to the other players,
/// and receive theirs (code and payload text). The realtime client of the room implements it; same-device
/// matches have none.
/// </summary>
public interface IMatchEvents
{
    void RaiseEvent(byte code, string content);
    event Action<byte, string>? EventReceived;
}
