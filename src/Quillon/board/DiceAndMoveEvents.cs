using System.Globalization;
using Quillon.Rules;
using Quillon.State;

namespace Quillon.Board;

/// <summary>
/// The room's dice and move events (50 "value;player", 51 "pawn;player;value"): this device's are sent, those of
/// the room are checked and played. A payload with another number of fields, a field that is no number, or a
/// player, pawn, value or move out of the rules is logged and ignored before anything changes.
/// </summary>
internal sealed class DiceAndMoveEvents(LudoGameController board)
{
    private readonly List<int> rolls = [];

    /// <summary>Every roll of a person this match, as the room sent them, in order.</summary>
    public IReadOnlyList<int> Rolls => rolls;

    public void Send(EnumGame code, string content)
    {
        if (!LudoGameController.IsLocal)
            board.matchEvents?.RaiseEvent((byte)code, content);
    }

    public void Received(byte code, string content)
    {
        if (LudoGameController.IsLocal || (code != (byte)EnumGame.DiceRoll && code != (byte)EnumGame.PawnMove))
            return;
        var players = LudoGameController.GM.playerObjects;
        Span<int> v = stackalloc int[3];
        int count = code == (byte)EnumGame.DiceRoll ? 2 : 3;
        if (!TryParseFields(content, v[..count]) || players == null || board.Model is not { } model)
        {
            board.Device.Log.Line($"Event {code} ignored: bad payload '{content}'");
            return;
        }
        if (code == (byte)EnumGame.DiceRoll)
            RollReceived(code, model, players, value: v[0], player: v[1]);
        else
            MoveReceived(code, model, pawn: v[0], player: v[1], value: v[2]);
    }

    private void RollReceived(byte code, BoardModel model, List<PlayerObject> players, int value, int player)
    {
        if (value is < 1 or > 6 || player < 0 || player >= players.Count || LudoGameController.DiceOf(players[player].dice) is not { } d)
        {
            board.Device.Log.Line($"Event {code} ignored: no roll {value} of player {player}");
            return;
        }
        rolls.Add(value);
        // The room's answer to this device's own roll can come after its turn ran out and passed on.
        if (player != board.CurrentIndex() && players[player].id == LudoGameController.GM.UserID)
        {
            board.Device.Log.Line($"Roll {value} of player {player} came after the turn passed; not played");
            board.matchEvents?.RequestState();
            return;
        }
        board.Host?.PauseTimers();
        model.Steps = value;
        d.RollDiceStart(value);
    }

    private void MoveReceived(byte code, BoardModel model, int pawn, int player, int value)
    {
        if (value is < 1 or > 6 || player < 0 || player >= model.PlayerCount || pawn is < 0 or > 3 || board.Pawn(player, pawn) is not { } p)
        {
            board.Device.Log.Line($"Event {code} ignored: no pawn {pawn} of player {player}");
            return;
        }
        if (!model.CheckIfCanMove(player, pawn, value))
        {
            board.Device.Log.Line($"Event {code} ignored: pawn {pawn} of player {player} cannot move {value}");
            return;
        }
        model.Steps = value;
        p.MakeMovePC();
    }

    private static bool TryParseFields(string content, Span<int> into)
    {
        var parts = (content ?? "").Split(';');
        if (parts.Length != into.Length)
            return false;
        for (int i = 0; i < into.Length; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out into[i]))
                return false;
        return true;
    }
}
