namespace Quillon.Rules;

/// <summary>One computer roll of a simulated match and the pawn it moved (−1 when none moved).</summary>
public readonly record struct SimulatedRoll(int Player, int Value, RollKind Kind, int Pawn, int Captured, bool Finished);

/// <summary>One computer roll as applied to the board: the value, what it led to, and the move (when <see cref="Pawn"/> is not −1).</summary>
public readonly record struct BotRoll(int Value, RollKind Kind, int Pawn, MoveResult Move);

/// <summary>The end of a simulated match.</summary>
public struct SimulatedMatch
{
    public int Rolls;
    public int Moves;
    public int Captures;
    /// <summary>Players that finished, in finishing order; the last one left standing takes the last place.</summary>
    public int Places0, Places1, Places2, Places3;
    public int PlacesCount;
    /// <summary>False when the roll cap stopped the match before only one player was left.</summary>
    public bool Completed;

    public readonly int Place(int i) => i switch { 0 => Places0, 1 => Places1, 2 => Places2, _ => Places3 };
    public readonly int Winner => PlacesCount > 0 ? Places0 : -1;

    internal void AddPlace(int player)
    {
        switch (PlacesCount++)
        {
            case 0: Places0 = player; break;
            case 1: Places1 = player; break;
            case 2: Places2 = player; break;
            default: Places3 = player; break;
        }
    }
}

/// <summary>
/// Plays a whole match of computer players on a <see cref="BoardModel"/> at full speed, without frames or
/// timers, in the same order of rolls, reads of the bot move list and choices as the board controllers do:
/// each turn reads a think time, rolls the list's value, moves the only movable pawn at once or reads another
/// think time and moves the best-scored one, rolls again after a six, a capture or a pawn home, and hands the
/// turn to the next player still racing.
/// </summary>
public sealed class MatchSimulator
{
    /// <summary>Rolls after which a match is given up (a repeating list can in principle cycle).</summary>
    public const int DefaultRollCap = 20_000;

    private static readonly BoardColor[] FourCorners = [BoardColor.Yellow, BoardColor.Blue, BoardColor.Red, BoardColor.Green];
    private static readonly BoardColor[] TwoCorners = [BoardColor.Yellow, BoardColor.Red];

    private readonly BoardModel _board = new(FourCorners, quick: false, canMakeJoint: false, needToKillOpponentToEnterHome: false);

    public BoardModel Board => _board;

    /// <summary>Called after every roll, when set.</summary>
    public Action<SimulatedRoll>? OnRoll { get; set; }

    /// <summary>The corners of a match of <paramref name="players"/> (two players sit across the board).</summary>
    public static ReadOnlySpan<BoardColor> CornersFor(int players) => players == 2 ? TwoCorners : FourCorners.AsSpan(0, players);

    /// <summary>
    /// One roll of a computer player as every device plays it: a think time is read, the list's value rolled, the
    /// only movable pawn moved at once or, after another think time, the best-scored one.
    /// </summary>
    public static BotRoll PlayBotRoll(BoardModel board, BotMoveList bots, int player)
    {
        bots.TakeThinkTime();
        int value = bots.CurrentDiceValue();
        var outcome = board.OnRollShown(player, value);
        int pawn = -1;
        if (outcome.Kind == RollKind.AutoMove)
        {
            pawn = outcome.AutoPawn;
        }
        else if (outcome.Kind == RollKind.Choose)
        {
            pawn = board.ChooseBotPawn(player, outcome.Movable, value);
            bots.TakeThinkTime();
        }
        return new BotRoll(value, outcome.Kind, pawn, pawn >= 0 ? board.MakeMove(player, pawn) : default);
    }

    public SimulatedMatch Run(ReadOnlySpan<BoardColor> corners, bool quick, bool master, BotMoveList bots, int firstPlayer = 0, int rollCap = DefaultRollCap)
    {
        _board.Reset(corners, quick, canMakeJoint: master, needToKillOpponentToEnterHome: quick || master);
        bots.botCounter = 0;
        var result = new SimulatedMatch();
        int players = corners.Length;
        int racing = players;
        int current = firstPlayer % players;
        _board.StartTurn();

        while (racing >= 2)
        {
            if (result.Rolls >= rollCap)
                return result;
            result.Rolls++;
            var step = PlayBotRoll(_board, bots, current);
            bool again = false;
            if (step.Pawn >= 0)
            {
                result.Moves++;
                result.Captures += step.Move.CaptureCount;
                OnRoll?.Invoke(new SimulatedRoll(current, step.Value, step.Kind, step.Pawn, step.Move.Captured, step.Move.PlayerFinished));
                if (step.Move.PlayerFinished)
                {
                    result.AddPlace(current);
                    racing--;
                }
                again = step.Move.ExtraRoll;
            }
            else
            {
                OnRoll?.Invoke(new SimulatedRoll(current, step.Value, step.Kind, -1, 0, false));
            }

            if (!again && racing >= 2)
            {
                do current = (current + 1) % players;
                while (_board.HasFinished(current));
                _board.StartTurn();
            }
        }

        for (int p = 0; p < players; p++)
            if (!_board.HasFinished(p))
                result.AddPlace(p);
        result.Completed = true;
        return result;
    }
}
