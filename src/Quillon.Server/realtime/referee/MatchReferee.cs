using System.Globalization;

namespace Quillon.Server.Realtime.Referee;

/// <summary>
/// One room's match as the rules model sees it, fed by the same roster and events as the devices. Each in-match
/// event is judged before the room relays it: a refusal text, or null when the event is the one the devices
/// expect. People roll through <see cref="Roll"/> (the value comes from the room's seed); computer players are
/// played here exactly as every device plays them, from the room's list, so their turns need no events.
/// The room runs the turn's clock: when a person on turn lets it run out, <see cref="TimeOut"/> hands the turn
/// on in that person's name (a device may also hand over at any point of its turn, as its own ring runs out).
/// A connection gone is the room's player-left notice. The first player home, person or computer, ends the match.
/// </summary>
public sealed class MatchReferee
{
    public const string BotMark = "_BOT";

    /// <summary>What an event handler returns for an event it takes without the room relaying it.</summary>
    public const string Taken = "";

    private readonly bool _quick;
    private readonly bool _master;
    private readonly BotMoveList _bots;
    private readonly int _firstPlayer;
    private readonly byte[] _seed;
    private readonly List<PlaceRecord> _places = [];
    private readonly HashSet<string> _finishReported = new(StringComparer.Ordinal);
    private BoardModel? _board;
    private string[] _ids = [];
    private bool[] _out = [];
    private MatchPhase _phase;
    private int _current;
    private long _step;
    private long _turns;
    private int _timedOut = -1;
    private int _lastValue;
    private RollOutcome _outcome;
    private int _rolls;

    public MatchReferee(string mode, BotMoveList bots, int firstPlayer, byte[] seed)
    {
        _quick = mode == "Quick";
        _master = mode == "Master";
        _bots = bots;
        _firstPlayer = firstPlayer;
        _seed = seed;
    }

    public bool Started => _phase != MatchPhase.NotStarted;
    public MatchPhase Phase => _phase;
    /// <summary>Counts the match's steps (a turn begun, a roll, a move): a clock started at one step is stale at the next.</summary>
    public long Step => _step;
    /// <summary>People's turns begun so far (a computer player's turns are played within the next person's): 1 once the match has started.</summary>
    public long Turns => _turns;
    /// <summary>A person is on turn and the room's clock runs.</summary>
    public bool Clocked => _phase is MatchPhase.Roll or MatchPhase.Move or MatchPhase.HandOver;
    public bool IsOver => _phase == MatchPhase.Over;
    /// <summary>People's rolls drawn so far (the next roll's index).</summary>
    public int Rolls => _rolls;
    public IReadOnlyList<string> Players => _ids;
    /// <summary>Every player of the match with the place reached (0 while none), in the order places were given.</summary>
    public IReadOnlyList<PlaceRecord> Places => _places;
    /// <summary>The board as the referee sees it (null before the roster).</summary>
    internal BoardModel? Board => _board;
    /// <summary>Index of the player on turn.</summary>
    public int Current => _current;
    /// <summary>The player whose turn the room handed over and whose device has not been heard since, or -1.</summary>
    public int TimedOut => _timedOut;

    /// <summary>The board corners clockwise from the bottom left, as the devices seat players in play order.</summary>
    private static readonly BoardColor[] Clockwise = [BoardColor.Yellow, BoardColor.Green, BoardColor.Red, BoardColor.Blue];

    /// <summary>Player i's corner: i steps clockwise, and the second of two across the board, as on every device.</summary>
    public static BoardColor[] CornersFor(int players) => [.. Enumerable.Range(0, players).Select(i => Clockwise[players == 2 ? 2 * i : i])];

    public static bool IsBot(string id) => id.Contains(BotMark, StringComparison.Ordinal);

    /// <summary>
    /// A roster (171/174): the room's people, each once, and computer players. The play order is the room's, drawn
    /// from its seed (<see cref="FairDice.PlayOrder"/>), whatever order the sending device listed them in; the
    /// players in that order are <paramref name="ordered"/>. The match starts with the room's first mover.
    /// </summary>
    public string? Start(Roster roster, IReadOnlyCollection<string> roomUsers, out Roster ordered)
    {
        ordered = roster;
        if (Started)
            return "The match has already started";
        // Empty slots of the opponent lists travel as nothing; the devices seat the players that are named.
        int[] entries = [.. Enumerable.Range(0, roster.Count).Where(i => roster.Ids[i] != null)];
        string[] named = [.. entries.Select(i => roster.Ids[i]!)];
        if (named.Length is < 2 or > 4)
            return $"A match has two to four players, not {named.Length}";
        var people = new HashSet<string>(StringComparer.Ordinal);
        foreach (var id in named)
        {
            if (id.Length == 0)
                return "The roster names an empty player";
            if (!IsBot(id) && (!roomUsers.Contains(id) || !people.Add(id)))
                return $"The roster's player '{id}' is not a player of this room";
        }
        if (people.Count != roomUsers.Count)
            return "The roster leaves out a player of this room";
        if (named.Distinct(StringComparer.Ordinal).Count() != named.Length)
            return "The roster names a player twice";
        int[] order = [.. FairDice.PlayOrder(_seed, named).Select(i => entries[i])];
        ordered = new Roster([.. order.Select(i => roster.Ids[i])], [.. order.Select(i => roster.Names[i])], [.. order.Select(i => roster.Avatars[i])]);
        named = [.. order.Select(i => roster.Ids[i]!)];
        _ids = named;
        _out = new bool[_ids.Length];
        _board = new BoardModel(CornersFor(_ids.Length), _quick, canMakeJoint: _master, needToKillOpponentToEnterHome: _quick || _master);
        _bots.botCounter = 0;
        foreach (var id in _ids)
            _places.Add(new PlaceRecord(id, 0));
        _current = _firstPlayer >= 0 && _firstPlayer < _ids.Length ? _firstPlayer : 0;
        BeginTurn();
        return null;
    }

    /// <summary>The player on turn asks to roll, naming its player index; the value is the room's next roll.</summary>
    public string? Roll(string user, string? payload, out int value, out int player)
    {
        value = 0;
        player = _current;
        Heard(user);
        if (OnTurn(user) is { } refusal)
            return refusal;
        if (!TryFields(payload, 1, out var f) || f[0] != _current)
            return "A roll is asked for with the roller's player index";
        if (_phase != MatchPhase.Roll)
            return $"Not a time to roll (player {_current} {PhaseText})";
        value = FairDice.Value(_seed, FairDice.RollStream, _rolls++);
        _lastValue = value;
        _outcome = _board!.OnRollShown(_current, value);
        _step++;
        _phase = _outcome.Kind is RollKind.AutoMove or RollKind.Choose ? MatchPhase.Move : MatchPhase.HandOver;
        return null;
    }

    /// <summary>Event 51 "pawn;player;steps".</summary>
    public string? Move(string user, string? payload)
    {
        Heard(user);
        if (!TryFields(payload, 3, out var f))
            return "A move is pawn;player;steps";
        if (OnTurn(user) is { } refusal)
            return refusal;
        if (_phase != MatchPhase.Move)
            return $"Not a time to move (player {_current} {PhaseText})";
        if (f[1] != _current)
            return $"Player {f[1]} is not on turn";
        if (f[2] != _lastValue)
            return $"The roll was {_lastValue}, not {f[2]}";
        if (f[0] is < 0 or > 3 || !_outcome.IsMovable(f[0]))
            return $"Pawn {f[0]} cannot move {_lastValue}";
        var move = _board!.MakeMove(_current, f[0]);
        _step++;
        if (move.PlayerFinished)
        {
            Place(_current);
            // The first person home ends the match on every device; a finished player's device hands nothing on.
            _phase = MatchPhase.Over;
        }
        else
        {
            _phase = move.ExtraRoll ? MatchPhase.Roll : MatchPhase.HandOver;
        }
        return null;
    }

    /// <summary>Event 172 with the sender's player index: the turn of the player on turn ends (done, or timed out).</summary>
    public string? HandOver(string user, int index)
    {
        // The device's own hand-over of a turn the room has already handed over in its name (its ring ran out
        // while the room's did, or it was stalled): taken once, and nothing more happens.
        if (_timedOut >= 0 && index == _timedOut && _ids[_timedOut] == user)
        {
            _timedOut = -1;
            return Taken;
        }
        Heard(user);
        if (OnTurn(user) is { } refusal)
            return refusal;
        if (index != _current)
            return $"Player {index} is not on turn";
        NextTurn();
        return null;
    }

    /// <summary>
    /// The room's clock for <paramref name="step"/> ran out: when nothing has happened since, the person on turn
    /// hands the turn on; <paramref name="player"/> is whose turn it was. False when the clock was stale.
    /// </summary>
    public bool TimeOut(long step, out int player)
    {
        player = _current;
        if (step != _step || !Clocked)
            return false;
        _timedOut = _current;
        NextTurn();
        return true;
    }

    /// <summary>How the match stands now, as the devices redraw it.</summary>
    public MatchState State()
    {
        int n = _ids.Length, pawns = n * BoardModel.PawnsPerPlayer;
        var state = new MatchState
        {
            Players = [.. _ids],
            Pawns = new int[pawns],
            Partners = new int[pawns],
            MainInJoint = new bool[pawns],
            CanEnterHome = new bool[n],
            Out = [.. _out],
            Current = _current,
            Phase = _phase,
            Roll = _phase is MatchPhase.Move or MatchPhase.HandOver ? _lastValue : 0,
            Sixes = _board?.SixStepsCount ?? 0,
            Rolls = _rolls,
            BotCounter = _bots.botCounter,
            Finished = [.. _places.Where(r => r.Place > 0).Select(r => r.UserId)],
        };
        if (_board is not { } board)
            return state;
        for (int g = 0; g < pawns; g++)
        {
            int p = g / BoardModel.PawnsPerPlayer, k = g % BoardModel.PawnsPerPlayer;
            state.Pawns[g] = board.Position(p, k);
            state.Partners[g] = board.IsInJoint(p, k) ? p * BoardModel.PawnsPerPlayer + board.PawnInJoint(p, k) : -1;
            state.MainInJoint[g] = board.MainInJoint(p, k);
        }
        for (int p = 0; p < n; p++)
            state.CanEnterHome[p] = board.CanEnterHome(p);
        return state;
    }

    /// <summary>Any event of the person whose turn the room handed over shows that device is past that turn (a refused one too).</summary>
    public void Heard(string user)
    {
        if (_timedOut >= 0 && _ids[_timedOut] == user)
            _timedOut = -1;
    }

    /// <summary>Event 178 with a player's id: only a player whose race the board has seen end, or who was given a place (the last one left wins by default).</summary>
    public string? Finished(string user, string? id)
    {
        if (!Started)
            return "The match has not started";
        int p = Array.IndexOf(_ids, id);
        if (p < 0)
            return $"'{id}' is not a player of this match";
        if (id != user)
            return "A finish is reported by the finisher's own device";
        if (_finishReported.Contains(id))
            return $"'{id}' has reported the finish already";
        // Once the places are decided a device may still close its match by default (its finisher left before
        // announcing the finish); that report moves nothing and is let through, once.
        if (_phase != MatchPhase.Over && !_board!.HasFinished(p) && !_places.Exists(r => r.UserId == id && r.Place > 0))
            return $"'{id}' has not brought the pawns home";
        _finishReported.Add(id);
        return null;
    }

    /// <summary>The room's player-left notice: the leaver's pawns go home, the turn moves on, the last one racing wins by default.</summary>
    public void Left(string user)
    {
        int p = Array.IndexOf(_ids, user);
        if (p < 0 || !Started || _out[p])
            return;
        _out[p] = true;
        _board!.SendPlayerHome(p);
        if (_phase == MatchPhase.Over || Decided())
            return;
        if (p == _current)
            NextTurn();
    }

    private string PhaseText => _phase switch
    {
        MatchPhase.Roll => "is to roll",
        MatchPhase.Move => $"is to move {_lastValue}",
        _ => $"rolled {_lastValue} and is to hand the turn on",
    };

    private string? OnTurn(string user)
    {
        if (_phase == MatchPhase.NotStarted)
            return "The match has not started";
        if (_phase == MatchPhase.Over)
            return "The match is over";
        return _ids[_current] == user ? null : "Not this player's turn";
    }

    private void NextTurn()
    {
        if (Racing() == 0)
        {
            _phase = MatchPhase.Over;
            return;
        }
        _current = NextRacing();
        BeginTurn();
    }

    /// <summary>The first player after the one on turn who is still racing (the one on turn when nobody else is).</summary>
    private int NextRacing()
    {
        int next = _current;
        do next = (next + 1) % _ids.Length;
        while (_out[next]);
        return next;
    }

    /// <summary>With one player left racing that player takes the next place; with one or none the match is over.</summary>
    private bool Decided()
    {
        int racing = Racing();
        if (racing > 1)
            return false;
        if (racing == 1)
            Place(Array.IndexOf(_out, false));
        _phase = MatchPhase.Over;
        return true;
    }

    /// <summary>A person's turn waits for the roll; computer players' turns are played out here until a person is on turn.</summary>
    private void BeginTurn()
    {
        var board = _board!;
        board.StartTurn();
        while (IsBot(_ids[_current]))
        {
            // Computer players alone play on nowhere: with nobody left racing who could claim anything, the match is over.
            if (!PersonRacing())
            {
                _phase = MatchPhase.Over;
                return;
            }
            var step = MatchSimulator.PlayBotRoll(board, _bots, _current);
            _step++;
            if (step.Pawn >= 0 && step.Move.PlayerFinished)
            {
                // A computer player home first decides the match as a person would: nobody else can take first place.
                Place(_current);
                _phase = MatchPhase.Over;
                return;
            }
            else if (step.Pawn >= 0 && step.Move.ExtraRoll)
            {
                continue;
            }
            _current = NextRacing();
            board.StartTurn();
        }
        _phase = MatchPhase.Roll;
        _step++;
        _turns++;
    }

    private int Racing() => _out.Count(o => !o);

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
        _places.Insert(place - 1, new PlaceRecord(_ids[player], place));
    }

    private static bool TryFields(string? payload, int count, out int[] fields)
    {
        fields = new int[count];
        var parts = (payload ?? "").Split(';');
        if (parts.Length != count)
            return false;
        for (int i = 0; i < count; i++)
            if (!int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out fields[i]))
                return false;
        return true;
    }
}
