using System.Globalization;
using Quillon.Contracts;

namespace Quillon.Replay;

/// <summary>
/// A match file played again through the rules, the way the room's referee took it: the play order and first mover
/// from the header, the people's events from the log, the computer players' turns drawn from the seed's list as
/// every device plays them. It turns the log into the steps the viewer shows, and says where a log stops replaying.
/// </summary>
public sealed class ReplayRules
{
    public const string BotMark = "_BOT";

    /// <summary>Seconds a turn lasts; the computer players' think times, read from their list, depend on it.</summary>
    private const float TurnSeconds = 20f;

    /// <summary>The board corners clockwise from the bottom left, as the devices seat players in play order.</summary>
    private static readonly BoardColor[] Clockwise = [BoardColor.Yellow, BoardColor.Green, BoardColor.Red, BoardColor.Blue];

    private readonly List<ReplayStep> _steps = [];
    private readonly List<(string UserId, int Place)> _places = [];
    private BoardModel _board = null!;
    private BotMoveList _bots = null!;
    private byte[] _seed = [];
    private string[] _ids = [];
    private bool[] _out = [];
    private MatchPhase _phase;
    private int _current;
    private long _step;
    private int _timedOut = -1;
    private int _lastValue;
    private RollOutcome _outcome;
    private int _rolls;
    private int _turns;
    private int _event;

    private ReplayRules() { }

    /// <summary>The players in play order (user ids; computer players carry "_BOT").</summary>
    public IReadOnlyList<string> Players => _ids;
    /// <summary>Each player's corner, in play order.</summary>
    public IReadOnlyList<BoardColor> Corners { get; private set; } = [];
    public bool Quick { get; private set; }
    public bool Master { get; private set; }
    public IReadOnlyList<ReplayStep> Steps => _steps;
    /// <summary>The places the rules gave, in the order given (0 while none).</summary>
    public IReadOnlyList<(string UserId, int Place)> Places => _places;
    /// <summary>Why the log stops replaying (null when every event replays).</summary>
    public string? Fault { get; private set; }
    /// <summary>Log events that replayed.</summary>
    public int Played { get; private set; }

    /// <summary>Player i's corner: i steps clockwise, and the second of two across the board.</summary>
    public static BoardColor[] CornersFor(int players) => [.. Enumerable.Range(0, players).Select(i => Clockwise[players == 2 ? 2 * i : i])];

    public static bool IsBot(string id) => id.Contains(BotMark, StringComparison.Ordinal);

    /// <summary>Plays the whole file; a log that stops replaying keeps the steps up to there and says why in <see cref="Fault"/>.</summary>
    public static ReplayRules Play(MatchFile file)
    {
        var rules = new ReplayRules();
        if (rules.Start(file) is { } refused)
        {
            rules.Fault = refused;
            return rules;
        }
        for (int i = 0; i < file.Events.Count; i++)
        {
            rules._event = i;
            var e = file.Events[i];
            if (rules.Apply(e.Body, e.Roll) is { } wrong)
            {
                rules.Fault = $"event {i + 1} ({e.Body}): {wrong}";
                return rules;
            }
            rules.Played = i + 1;
        }
        return rules;
    }

    /// <summary>A fresh board of this match's rules, for rebuilding a position from the start.</summary>
    public BoardModel NewBoard() => new(CornersFor(_ids.Length), Quick, canMakeJoint: Master, needToKillOpponentToEnterHome: Quick || Master);

    /// <summary>Applies one step to a board built by <see cref="NewBoard"/> (seeking: no animation, the rules alone).</summary>
    public static void Apply(BoardModel board, ReplayStep step)
    {
        switch (step.Kind)
        {
            case ReplayStepKind.Turn:
                board.StartTurn();
                break;
            case ReplayStepKind.Roll:
                board.OnRollShown(step.Player, step.Value);
                break;
            case ReplayStepKind.Move:
                board.Steps = step.Value;
                board.MakeMove(step.Player, step.Pawn);
                break;
            case ReplayStepKind.Left:
                board.SendPlayerHome(step.Player);
                break;
        }
    }

    private string? Start(MatchFile file)
    {
        if (FairDice.ParseSeed(file.Seed) is not { } seed)
            return "the seed does not read";
        _seed = seed;
        Quick = file.Mode == "Quick";
        Master = file.Mode == "Master";
        _bots = FairDice.BotList(seed, TurnSeconds);
        string[] named = [.. file.Roster.Where(id => id != null).Select(id => id!)];
        if (named.Length is < 2 or > 4 || named.Distinct(StringComparer.Ordinal).Count() != named.Length || named.Any(id => id.Length == 0))
            return "the roster does not read";
        _ids = [.. FairDice.PlayOrder(seed, named).Select(i => named[i])];
        _out = new bool[_ids.Length];
        Corners = CornersFor(_ids.Length);
        _board = NewBoard();
        _bots.botCounter = 0;
        foreach (var id in _ids)
            _places.Add((id, 0));
        _current = file.FirstPlayer >= 0 && file.FirstPlayer < _ids.Length ? file.FirstPlayer : 0;
        BeginTurn();
        return null;
    }

    private string? Apply(string body, int loggedRoll)
    {
        var rest = body.AsSpan(1);
        switch (body[0])
        {
            case 'R' when rest.IsEmpty:
                return Roll(loggedRoll);
            case 'M' when TryPlayer(rest, 4, out int pawn):
                return Move(pawn);
            case 'H' when rest.IndexOf(':') is int colon and > 0 && TryPlayer(rest[..colon], _ids.Length, out int sender) && TryPlayer(rest[(colon + 1)..], _ids.Length, out int index):
                return HandOver(sender, index);
            case 'F' when TryPlayer(rest, _ids.Length, out int finisher):
                return Finished(finisher);
            case 'T' when long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out long step):
                return TimeOut(step) ? null : "a clock that had not run out";
            case 'L' when TryPlayer(rest, _ids.Length, out int left):
                Left(left);
                return null;
            case 'h' when TryPlayer(rest, _ids.Length, out int heard):
                Heard(heard);
                return null;
            default:
                return "a row that does not read";
        }
    }

    private string? Roll(int loggedRoll)
    {
        Heard(_current);
        if (_phase != MatchPhase.Roll)
            return "not a time to roll";
        int drawn = FairDice.Value(_seed, FairDice.RollStream, _rolls++);
        // The board shows what the room showed; the dice check compares it with the seed.
        int value = loggedRoll is >= 1 and <= 6 ? loggedRoll : drawn;
        _lastValue = value;
        _outcome = _board.OnRollShown(_current, value);
        _step++;
        _steps.Add(new ReplayStep(ReplayStepKind.Roll, _current, value, -1, _event, _turns, false, false));
        _phase = _outcome.Kind is RollKind.AutoMove or RollKind.Choose ? MatchPhase.Move : MatchPhase.HandOver;
        return null;
    }

    private string? Move(int pawn)
    {
        Heard(_current);
        if (_phase != MatchPhase.Move)
            return "not a time to move";
        if (!_outcome.IsMovable(pawn))
            return $"pawn {pawn} cannot move {_lastValue}";
        _board.Steps = _lastValue;
        var move = _board.MakeMove(_current, pawn);
        _step++;
        _steps.Add(new ReplayStep(ReplayStepKind.Move, _current, _lastValue, pawn, _event, _turns, move.Captured != 0, move.PlayerFinished));
        if (move.PlayerFinished)
        {
            Place(_current);
            _phase = MatchPhase.Over;
        }
        else
        {
            _phase = move.ExtraRoll ? MatchPhase.Roll : MatchPhase.HandOver;
        }
        return null;
    }

    private string? HandOver(int sender, int index)
    {
        if (_timedOut >= 0 && index == _timedOut && sender == _timedOut)
        {
            _timedOut = -1;
            return null;
        }
        Heard(sender);
        if (_phase is MatchPhase.NotStarted or MatchPhase.Over || sender != _current)
            return "not this player's turn";
        if (index != _current)
            return $"player {index} is not on turn";
        NextTurn();
        return null;
    }

    private bool TimeOut(long step)
    {
        if (step != _step || _phase is not (MatchPhase.Roll or MatchPhase.Move or MatchPhase.HandOver))
            return false;
        _timedOut = _current;
        NextTurn();
        return true;
    }

    private string? Finished(int player)
    {
        if (_phase != MatchPhase.Over && !_board.HasFinished(player) && !_places.Exists(r => r.UserId == _ids[player] && r.Place > 0))
            return $"player {player} has not brought the pawns home";
        return null;
    }

    private void Left(int player)
    {
        if (_out[player])
            return;
        _out[player] = true;
        _board.SendPlayerHome(player);
        _steps.Add(new ReplayStep(ReplayStepKind.Left, player, 0, -1, _event, _turns, false, false));
        if (_phase == MatchPhase.Over || Decided())
            return;
        if (player == _current)
            NextTurn();
    }

    private void Heard(int player)
    {
        if (_timedOut == player)
            _timedOut = -1;
    }

    private void NextTurn()
    {
        if (_out.All(o => o))
        {
            _phase = MatchPhase.Over;
            return;
        }
        _current = NextRacing();
        BeginTurn();
    }

    private int NextRacing()
    {
        int next = _current;
        do next = (next + 1) % _ids.Length;
        while (_out[next]);
        return next;
    }

    private bool Decided()
    {
        int racing = _out.Count(o => !o);
        if (racing > 1)
            return false;
        if (racing == 1)
            Place(Array.IndexOf(_out, false));
        _phase = MatchPhase.Over;
        return true;
    }

    private void TurnBegins()
    {
        _board.StartTurn();
        _turns++;
        _steps.Add(new ReplayStep(ReplayStepKind.Turn, _current, 0, -1, _event, _turns, false, false));
    }

    /// <summary>A person's turn waits for the roll; computer players' turns are played out until a person is on turn.</summary>
    private void BeginTurn()
    {
        TurnBegins();
        while (IsBot(_ids[_current]))
        {
            if (!PersonRacing())
            {
                _phase = MatchPhase.Over;
                return;
            }
            var bot = MatchSimulator.PlayBotRoll(_board, _bots, _current);
            _step++;
            _steps.Add(new ReplayStep(ReplayStepKind.Roll, _current, bot.Value, -1, _event, _turns, false, false));
            if (bot.Pawn >= 0)
                _steps.Add(new ReplayStep(ReplayStepKind.Move, _current, bot.Value, bot.Pawn, _event, _turns, bot.Move.Captured != 0, bot.Move.PlayerFinished));
            if (bot.Pawn >= 0 && bot.Move.PlayerFinished)
            {
                Place(_current);
                _phase = MatchPhase.Over;
                return;
            }
            if (bot.Pawn >= 0 && bot.Move.ExtraRoll)
                continue;
            _current = NextRacing();
            TurnBegins();
        }
        _phase = MatchPhase.Roll;
        _step++;
    }

    private bool PersonRacing()
    {
        for (int p = 0; p < _ids.Length; p++)
            if (!_out[p] && !IsBot(_ids[p]))
                return true;
        return false;
    }

    private void Place(int player)
    {
        _out[player] = true;
        int place = _places.Count(r => r.Place > 0) + 1;
        int at = _places.FindIndex(r => r.UserId == _ids[player]);
        _places.RemoveAt(at);
        _places.Insert(place - 1, (_ids[player], place));
    }

    private static bool TryPlayer(ReadOnlySpan<char> text, int count, out int index) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out index) && index < count;
}
