using System.Globalization;
using Quillon.Board;
using Quillon.Platform;
using Quillon.State;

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

    public bool DrawsDice => room.DrawsDice;

    public void RequestState() => room.RequestMatchState();

    private void Forward(byte code, object? payload, int sender)
    {
        if (!SpeaksForItself(code, payload, sender))
            return;
        EventReceived?.Invoke(code, payload, sender);
    }

    /// <summary>
    /// A roll or move names its player in field 1; when the room knows the sending device, that player must be the
    /// sender's own. Payloads that do not read are left to the board, which refuses them.
    /// </summary>
    private bool SpeaksForItself(byte code, object? payload, int sender)
    {
        if (code is not ((byte)EnumGame.DiceRoll or (byte)EnumGame.PawnMove) || payload is not string text
            || room.NicknameOf(sender) is not { } nickname)
            return true;
        var fields = text.Split(';');
        var players = GameManager.Instance.playerObjects;
        if (fields.Length < 2 || !int.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out int p)
            || players == null || p >= players.Count || players[p].id == nickname)
            return true;
        Log.Line($"Event {code} ignored: sent by '{nickname}' for player {p}");
        return false;
    }

    /// <summary>Stops forwarding the room's events.</summary>
    public void Detach() => room.EventReceived -= Forward;
}
