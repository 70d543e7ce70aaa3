using System.Globalization;

namespace Quillon.Server.Realtime.Referee;

/// <summary>
/// One room's match as the rules model sees it, fed by the same roster and events as the devices. Each in-match
/// event is judged before the room relays it: a refusal text, or null when the event is the one the devices
/// expect. People roll through <see cref="Roll"/> (the value comes from the room's seed); computer players are
/// played here exactly as every device plays them, from the room's list, so their turns need no events.
/// What cannot be seen here is trusted: when a person's turn timer runs out (the hand-over of the player on
/// turn is accepted at any point of the turn) and when a connection is gone (the room's player-left notice).
/// </summary>
public sealed class MatchReferee
{
    private enum Phase { NotStarted, Roll, Move, HandOver, Over }

    public const string BotMark = "_BOT";

    private readonly bool _quick;
    private readonly bool _master;
    private readonly BotMoveList _bots;
    private readonly int _firstPlayer;
    private readonly byte[] _seed;
    private readonly List<PlaceRecord> _places = [];
    private BoardModel? _board;
    private string[] _ids = [];
    private bool[] _out = [];
    private Phase _phase;
    private int _current;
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

    public bool Started => _phase != Phase.NotStarted;
    public bool IsOver => _phase == Phase.Over;
    /// <summary>People's rolls drawn so far (the next roll's index).</summary>
    public int Rolls => _rolls;
    public IReadOnlyList<string> Players => _ids;
    /// <summary>Every player of the match with the place reached (0 while none), in the order places were given.</summary>
    public IReadOnlyList<PlaceRecord> Places => _places;
    /// <summary>The board as the referee sees it (null before the roster).</summary>
    internal BoardModel? Board => _board;
    /// <summary>Index of the player on turn.</summary>
    public int Current => _current;

    /// <summary>The board corners clockwise from the bottom left, as the devices seat players in play order.</summary>
    private static readonly BoardColor[] Clockwise = [BoardColor.Yellow, BoardColor.Green, BoardColor.Red, BoardColor.Blue];

    /// <summary>Player i's corner: i steps clockwise, and the second of two across the board, as on every device.</summary>
    public static BoardColor[] CornersFor(int players) => [.. Enumerable.Range(0, players).Select(i => Clockwise[players == 2 ? 2 * i : i])];

    public static bool IsBot(string id) => id.Contains(BotMark, StringComparison.Ordinal);

    /// <summary>A roster (171/174): the room's people, each once, and computer players; the match starts with the room's first mover.</summary>
    public string? Start(IReadOnlyList<string?> ids, IReadOnlyCollection<string> roomUsers)
    {
        if (Started)
            return "The match has already started";
        // Empty slots of the opponent lists travel as nothing; the devices seat the players that are named, in order.
        string[] named = [.. ids.Where(id => id != null).Select(id => id!)];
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
        if (OnTurn(user) is { } refusal)
            return refusal;
        if (!TryFields(payload, 1, out var f) || f[0] != _current)
            return "A roll is asked for with the roller's player index";
        if (_phase != Phase.Roll)
            return $"Not a time to roll (player {_current} {PhaseText})";
        value = FairDice.Value(_seed, FairDice.RollStream, _rolls++);
        _lastValue = value;
        _outcome = _board!.OnRollShown(_current, value);
        _phase = _outcome.Kind is RollKind.AutoMove or RollKind.Choose ? Phase.Move : Phase.HandOver;
        return null;
    }

    /// <summary>Event 51 "pawn;player;steps".</summary>
    public string? Move(string user, string? payload)
    {
        if (!TryFields(payload, 3, out var f))
            return "A move is pawn;player;steps";
        if (OnTurn(user) is { } refusal)
            return refusal;
        if (_phase != Phase.Move)
            return $"Not a time to move (player {_current} {PhaseText})";
        if (f[1] != _current)
            return $"Player {f[1]} is not on turn";
        if (f[2] != _lastValue)
            return $"The roll was {_lastValue}, not {f[2]}";
        if (f[0] is < 0 or > 3 || !_outcome.IsMovable(f[0]))
            return $"Pawn {f[0]} cannot move {_lastValue}";
        var move = _board!.MakeMove(_current, f[0]);
        if (move.PlayerFinished)
        {
            Place(_current);
            // The first person home ends the match on every device; a finished player's device hands nothing on.
            _phase = Phase.Over;
        }
        else
        {
            _phase = move.ExtraRoll ? Phase.Roll : Phase.HandOver;
        }
        return null;
    }

    /// <summary>Event 172 with the sender's player index: the turn of the player on turn ends (done, or timed out).</summary>
    public string? HandOver(string user, int index)
    {
        if (OnTurn(user) is { } refusal)
            return refusal;
        if (index != _current)
            return $"Player {index} is not on turn";
        NextTurn();
        return null;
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
        // Once the places are decided a device may still close its match by default (its finisher left before
        // announcing the finish); that report moves nothing and is let through.
        if (_phase == Phase.Over)
            return null;
        if (!_board!.HasFinished(p) && !_places.Exists(r => r.UserId == id && r.Place > 0))
            return $"'{id}' has not brought the pawns home";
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
        if (_phase == Phase.Over || Decided())
            return;
        if (p == _current)
            NextTurn();
    }

    private string PhaseText => _phase switch
    {
        Phase.Roll => "is to roll",
        Phase.Move => $"is to move {_lastValue}",
        _ => $"rolled {_lastValue} and is to hand the turn on",
    };

    private string? OnTurn(string user)
    {
        if (_phase == Phase.NotStarted)
            return "The match has not started";
        if (_phase == Phase.Over)
            return "The match is over";
        return _ids[_current] == user ? null : "Not this player's turn";
    }

    private void NextTurn()
    {
        if (Racing() == 0)
        {
            _phase = Phase.Over;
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
        _phase = Phase.Over;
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
                _phase = Phase.Over;
                return;
            }
            var step = MatchSimulator.PlayBotRoll(board, _bots, _current);
            if (step.Pawn >= 0 && step.Move.PlayerFinished)
            {
                Place(_current);
                if (Decided())
                    return;
            }
            else if (step.Pawn >= 0 && step.Move.ExtraRoll)
            {
                continue;
            }
            _current = NextRacing();
            board.StartTurn();
        }
        _phase = Phase.Roll;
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
