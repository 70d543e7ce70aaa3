using System.Globalization;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.MatchLog;

/// <summary>
/// What the referee took, as a match log row: a letter and the numbers that event needs, the players named by their
/// index in the play order. Fed to a referee started from the same header, the rows give back the same match.
/// </summary>
public static class MatchLogStep
{
    /// <summary>The player on turn rolled.</summary>
    public const string Roll = "R";

    /// <summary>The player on turn moved <paramref name="pawn"/> by the roll.</summary>
    public static string Move(int pawn) => "M" + Number(pawn);

    /// <summary>Player <paramref name="sender"/> handed over the turn of player <paramref name="index"/>.</summary>
    public static string HandOver(int sender, int index) => "H" + Number(sender) + ":" + Number(index);

    /// <summary>Player <paramref name="player"/> reported its finish.</summary>
    public static string Finished(int player) => "F" + Number(player);

    /// <summary>The room's clock for <paramref name="step"/> ran out.</summary>
    public static string TimeOut(long step) => "T" + step.ToString(CultureInfo.InvariantCulture);

    /// <summary>Player <paramref name="player"/> left the room.</summary>
    public static string Left(int player) => "L" + Number(player);

    /// <summary>A refused event of player <paramref name="player"/>, whose turn the room had handed over, showed its device past that turn.</summary>
    public static string Heard(int player) => "h" + Number(player);

    /// <summary>
    /// The row of an in-match event the referee judged: <paramref name="sender"/> is the sender's player index,
    /// <paramref name="refusal"/> the referee's answer, <paramref name="timedOutBefore"/> and
    /// <paramref name="timedOutAfter"/> its <see cref="MatchReferee.TimedOut"/> around the judgement. Null when the
    /// event changed nothing the referee keeps.
    /// </summary>
    public static string? Of(byte code, WireValue payload, int sender, string? refusal, int timedOutBefore, int timedOutAfter) => (code, refusal) switch
    {
        (EventCodes.DiceRoll, null) => Roll,
        (EventCodes.PawnMove, null) => Move(int.Parse(payload.Text!.Split(';')[0], NumberStyles.Integer, CultureInfo.InvariantCulture)),
        (EventCodes.NextPlayerTurn, null or { Length: 0 }) => HandOver(sender, payload.Int),
        (EventCodes.FinishedGame, null) => Finished(sender),
        _ when timedOutBefore >= 0 && timedOutAfter < 0 => Heard(timedOutBefore),
        _ => null,
    };

    /// <summary>
    /// Feeds one row to <paramref name="referee"/>: null when the referee took it as it did when it was logged,
    /// otherwise why the log does not read. <paramref name="leaver"/> is the player a row of a leaver names.
    /// </summary>
    public static string? Apply(MatchReferee referee, string body, out string? leaver)
    {
        leaver = null;
        if (body.Length == 0)
            return "an empty row";
        var rest = body.AsSpan(1);
        var players = referee.Players;
        switch (body[0])
        {
            case 'R' when rest.IsEmpty:
                return referee.Roll(players[referee.Current], Number(referee.Current), out _, out _);
            case 'M' when TryPlayer(rest, 4, out int pawn):
                var roll = referee.State().Roll;
                return referee.Move(players[referee.Current], $"{Number(pawn)};{Number(referee.Current)};{Number(roll)}");
            case 'H' when rest.IndexOf(':') is int colon and > 0 && TryPlayer(rest[..colon], players.Count, out int sender) && TryPlayer(rest[(colon + 1)..], players.Count, out int index):
                return referee.HandOver(players[sender], index) is { Length: > 0 } refused ? refused : null;
            case 'F' when TryPlayer(rest, players.Count, out int finisher):
                return referee.Finished(players[finisher], players[finisher]);
            case 'T' when long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out long step):
                return referee.TimeOut(step, out _) ? null : "a clock that had not run out";
            case 'L' when TryPlayer(rest, players.Count, out int left):
                leaver = players[left];
                referee.Left(leaver);
                return null;
            case 'h' when TryPlayer(rest, players.Count, out int heard):
                referee.Heard(players[heard]);
                return null;
            default:
                return "a row that does not read";
        }
    }

    private static bool TryPlayer(ReadOnlySpan<char> text, int count, out int index) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out index) && index < count;

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
