using Quillon.Board;

namespace Quillon.Match;

/// <summary>The board's dice and move events (50, 51) over the match's room: text payloads only.</summary>
public sealed class RoomBoardEvents : IMatchEvents
{
    private readonly IMatchRoom room;

    public RoomBoardEvents(IMatchRoom room)
    {
        this.room = room;
        room.EventReceived += Forward;
    }

    public event Action<byte, string>? EventReceived;

    public void RaiseEvent(byte code, string content) => room.RaiseEvent(code, content);

    private void Forward(byte code, object? payload, int sender)
    {
        if (payload is string text)
            EventReceived?.Invoke(code, text);
    }

    /// <summary>Stops forwarding the room's events.</summary>
    public void Detach() => room.EventReceived -= Forward;
}
