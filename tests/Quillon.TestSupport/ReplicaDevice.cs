using System.Globalization;
using Quillon.Contracts;
using Quillon.Rules;
using Quillon.Server.Realtime.Referee;

namespace Quillon.TestSupport;

/// <summary>
/// One device of a networked match, reduced to its rules and its events: its own copy of the board, fed by the
/// room's events in the order the room sends them, playing the computer players itself, and acting for its own
/// player as an honest game does (ask for a roll, move the pawn the computer's choice would, hand the turn on).
/// It can also let its turn time out or leave. Used to play whole refereed matches without frames.
/// </summary>
public sealed class ReplicaDevice
{
    private readonly string[] _ids;
    private readonly bool[] _active;
    private readonly BotMoveList _bots;
    private bool _waitingForRoll;
    private RollOutcome _outcome;
    private int _value;
    private bool _toMove;
    private bool _toHandOver;
    private bool _toRoll;

    public ReplicaDevice(string me, IReadOnlyList<string> ids, string mode, BotMoveList bots, int firstPlayer)
    {
        Me = me;
        _ids = [.. ids];
        _active = [.. ids.Select(_ => true)];
        _bots = new BotMoveList(bots.Values, bots.Delays);
        bool quick = mode == "Quick", master = mode == "Master";
        Board = new BoardModel(MatchReferee.CornersFor(_ids.Length), quick, canMakeJoint: master, needToKillOpponentToEnterHome: quick || master);
        Current = firstPlayer >= 0 && firstPlayer < _ids.Length ? firstPlayer : 0;
        BeginTurn();
    }

    public string Me { get; }
    public int MyIndex => Array.IndexOf(_ids, Me);
    public BoardModel Board { get; }
    public int Current { get; private set; }
    /// <summary>The finish window is up on this device (a player finished, or too few players are left).</summary>
    public bool Over { get; private set; }
    public bool Gone { get; private set; }
    /// <summary>Players in finishing order, as this device saw them.</summary>
    public List<string> Finished { get; } = [];
    /// <summary>Every person's roll this device received, in order.</summary>
    public List<int> Rolls { get; } = [];
    public bool IsMyTurn => !Over && !Gone && Current == MyIndex;
    /// <summary>The device has something to send: its player's turn, or its own finish to announce.</summary>
    public bool WantsToAct => IsMyTurn || (_pendingFinish && !Gone);

    /// <summary>What this device sends next for its own player, or null when it waits.</summary>
    public (byte Code, WireValue Payload)? Act()
    {
        if (_pendingFinish && !Gone)
        {
            _pendingFinish = false;
            Finish(MyIndex);
            return (EventCodes.FinishedGame, WireValue.Of(Me));
        }
        if (!IsMyTurn)
            return null;
        if (_toRoll)
        {
            _toRoll = false;
            _waitingForRoll = true;
            return (EventCodes.DiceRoll, WireValue.Of(Text(MyIndex)));
        }
        if (_toMove)
        {
            _toMove = false;
            int pawn = _outcome.Kind == RollKind.AutoMove ? _outcome.AutoPawn : Board.ChooseBotPawn(MyIndex, _outcome.Movable, _value);
            var payload = WireValue.Of($"{Text(pawn)};{Text(MyIndex)};{Text(_value)}");
            var move = Board.MakeMove(MyIndex, pawn);
            if (move.PlayerFinished)
                _pendingFinish = true;
            else if (move.ExtraRoll)
                _toRoll = true;
            else
                _toHandOver = true;
            return (EventCodes.PawnMove, payload);
        }
        if (_toHandOver)
            return HandOver();
        return null;
    }

    private bool _pendingFinish;

    /// <summary>The turn timer ran out on this device: the turn is handed on, whatever was left to do.</summary>
    public (byte Code, WireValue Payload)? TimeOut() => IsMyTurn && !_waitingForRoll && !_pendingFinish ? HandOver() : null;

    private (byte, WireValue) HandOver()
    {
        _toRoll = _toMove = _toHandOver = false;
        int me = MyIndex;
        NextTurn(me);
        return (EventCodes.NextPlayerTurn, WireValue.Of(me));
    }

    /// <summary>An event of the room, from <paramref name="sender"/>: rolls come to every device, the roller's own included.</summary>
    public void Receive(byte code, WireValue payload, string sender)
    {
        if (Gone)
            return;
        switch (code)
        {
            case EventCodes.DiceRoll:
                var f = (payload.Text ?? "").Split(';');
                int value = int.Parse(f[0], CultureInfo.InvariantCulture), player = int.Parse(f[1], CultureInfo.InvariantCulture);
                Rolls.Add(value);
                if (sender != Me || player != Current)
                    return;
                _waitingForRoll = false;
                _value = value;
                _outcome = Board.OnRollShown(player, value);
                if (_outcome.Kind is RollKind.AutoMove or RollKind.Choose)
                    _toMove = true;
                else
                    _toHandOver = true;
                break;
            case EventCodes.PawnMove:
                var m = (payload.Text ?? "").Split(';');
                int pawn = int.Parse(m[0], CultureInfo.InvariantCulture), mover = int.Parse(m[1], CultureInfo.InvariantCulture);
                Board.Steps = int.Parse(m[2], CultureInfo.InvariantCulture);
                Board.MakeMove(mover, pawn);
                break;
            case EventCodes.NextPlayerTurn:
                int c = payload.Int;
                if (_active[c] && Current == c && !Over)
                    NextTurn(c);
                break;
            case EventCodes.FinishedGame:
                int p = Array.IndexOf(_ids, payload.Text);
                if (p >= 0 && !Finished.Contains(_ids[p]))
                {
                    Finish(p);
                    Over = true;
                }
                break;
        }
    }

    /// <summary>
    /// The room handed this device's own turn over in its name, with the room's match: a device that already has
    /// that board and turn (it handed the turn over itself, its hand-over still on the way) lets it be.
    /// </summary>
    public void RoomHandedOver(int player, MatchState room)
    {
        if (Gone || Over)
            return;
        bool same = room.Current == Current;
        for (int g = 0; same && g < room.Pawns.Length; g++)
            same = Board.Position(g / BoardModel.PawnsPerPlayer, g % BoardModel.PawnsPerPlayer) == room.Pawns[g];
        if (!same && _active[player] && Current == player)
            NextTurn(player);
    }

    /// <summary>
    /// The room's match after a reconnect, as the game redraws from it: whatever was under way here (a roll asked
    /// for, a move or hand-over of its own the room may never have taken) is dropped, and the board, turn, phase and
    /// finishers are the room's. False, and nothing changed, when the state is not of this board.
    /// </summary>
    public bool Redraw(MatchState room)
    {
        if (Gone || room.Out.Length != _ids.Length || room.Current < 0 || room.Current >= _ids.Length
            || !Board.Restore(room.Pawns, room.Partners, room.MainInJoint, room.CanEnterHome))
            return false;
        for (int p = 0; p < _ids.Length; p++)
            _active[p] = !room.Out[p];
        foreach (var id in room.Finished)
            if (!Finished.Contains(id))
                Finished.Add(id);
        _bots.botCounter = room.BotCounter;
        Current = room.Current;
        Board.SixStepsCount = room.Sixes;
        _toRoll = _toMove = _toHandOver = _waitingForRoll = _pendingFinish = false;
        Over = room.Phase == MatchPhase.Over;
        if (Over || Current != MyIndex)
            return true;
        switch (room.Phase)
        {
            case MatchPhase.Roll:
                _toRoll = true;
                break;
            case MatchPhase.Move when room.Roll is >= 1 and <= 6:
                _value = Board.Steps = room.Roll;
                Board.NextShotPossible = room.Roll == 6;
                _outcome = Board.Outcome(Current, room.Roll);
                _toMove = _outcome.Kind is RollKind.AutoMove or RollKind.Choose;
                _toHandOver = !_toMove;
                break;
            default:
                _toHandOver = true;
                break;
        }
        return true;
    }

    /// <summary>The room's player-left notice.</summary>
    public void Left(string user)
    {
        int p = Array.IndexOf(_ids, user);
        if (user == Me)
        {
            Gone = true;
            return;
        }
        if (p < 0 || Over || !_active[p])
            return;
        _active[p] = false;
        Board.SendPlayerHome(p);
        if (_active.Count(a => a) == 1)
        {
            FinishLast();
            return;
        }
        if (p == Current && _active.Count(a => a) >= 2)
            NextTurn(p);
    }

    /// <summary>The last player racing wins by default; when that is this device's player, its device announces the finish, as the game does.</summary>
    private void FinishLast()
    {
        int last = Array.FindIndex(_active, a => a);
        if (last == MyIndex)
            _pendingFinish = true;
        else
            Finish(last);
        Over = true;
    }

    private void Finish(int player)
    {
        _active[player] = false;
        Finished.Add(_ids[player]);
        if (!MatchReferee.IsBot(_ids[player]))
            Over = true;
    }

    private void NextTurn(int from)
    {
        Current = from;
        for (int tries = 0; tries < _ids.Length; tries++)
        {
            Current = (Current + 1) % _ids.Length;
            if (_active[Current])
            {
                BeginTurn();
                return;
            }
        }
    }

    /// <summary>A person's turn waits for a roll; computer players are played here as on every device.</summary>
    private void BeginTurn()
    {
        Board.StartTurn();
        while (MatchReferee.IsBot(_ids[Current]) && !Over)
        {
            if (!_active[MyIndex])
                return; // this device's player is out: nothing here waits for the computer players' turns
            var step = MatchSimulator.PlayBotRoll(Board, _bots, Current);
            if (step.Pawn >= 0 && step.Move.PlayerFinished)
            {
                // The first player home, a computer player too, decides the match.
                Finish(Current);
                Over = true;
                return;
            }
            else if (step.Pawn >= 0 && step.Move.ExtraRoll)
            {
                continue;
            }
            do Current = (Current + 1) % _ids.Length;
            while (!_active[Current]);
            Board.StartTurn();
        }
        _toRoll = Current == MyIndex;
        _toMove = _toHandOver = false;
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
