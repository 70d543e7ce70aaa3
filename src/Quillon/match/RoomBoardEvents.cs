using Quillon.Board;

namespace Quillon.Match;

/// <summary>The board's dice and move events (50, 51) over the match's room.</summary>
public sealed class RoomBoardEvents : IMatchEvents
{
    private readonly IMatchRoom room;

    public RoomBoardEvents(IMatchRoom room)
    {
        this.room = room;
        room.EventReceived += Forward;
    }

    public event Action<byte, object?, int>? EventReceived;

    public void RaiseEvent(byte code, object? payload) => room.RaiseEvent(code, payload);

    private void Forward(byte code, object? payload, int sender) => EventReceived?.Invoke(code, payload, sender);

    /// <summary>Stops forwarding the room's events.</summary>
    public void Detach() => room.EventReceived -= Forward;
}
