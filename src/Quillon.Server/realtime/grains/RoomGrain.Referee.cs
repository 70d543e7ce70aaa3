using System.Globalization;
using Quillon.Server.Realtime.MatchLog;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// The room's referee: the dice seed and its commitment, the computer players' list, first mover and play order
/// drawn from it, every in-match event judged against the rules model before it is relayed, the turn's clock, the
/// places written for the game server, and the seed revealed when the match is over.
/// </summary>
public sealed partial class RoomGrain
{
    /// <summary>Seconds of each phase of a turn (rolling, choosing a pawn), as the devices' rings count them; the computer players' think times are drawn for it too.</summary>
    internal const float TurnSeconds = 20f;

    private byte[] _seed = [];
    private MatchReferee? _referee;
    private bool _revealed;
    private IGrainTimer? _turnClock;
    private long _clockedStep = -1;

    /// <summary>A new room's seed, its commitment, and the values drawn from it in place of any the creator sent; a seed the creator sent is dropped.</summary>
    private void DrawDice()
    {
        _seed = FairDice.NewSeed();
        _properties.Remove(RefereeProperties.Seed);
        _properties[RefereeProperties.Commitment] = WireValue.Of(FairDice.Commitment(_seed));
        _properties[RefereeProperties.BotMoves] = WireValue.Of(BotMoveText.Format(FairDice.BotList(_seed, TurnSeconds)));
        if (_properties.ContainsKey(RefereeProperties.FirstPlayer))
            _properties[RefereeProperties.FirstPlayer] = WireValue.Of(FairDice.Uniform(_seed, FairDice.FirstStream, 0, _maxPlayers is >= 2 and <= 4 ? _maxPlayers : 2));
    }

    private static bool IsRefereeProperty(string key) =>
        key is RefereeProperties.Commitment or RefereeProperties.Seed or RefereeProperties.BotMoves or RefereeProperties.FirstPlayer;

    /// <summary>"Classic", "Quick" or "Master": the room's mode, or the match key's start.</summary>
    private string Mode()
    {
        var text = Text(RefereeProperties.Mode) ?? Text(RefereeProperties.MatchKey) ?? "";
        foreach (var mode in (ReadOnlySpan<string>)["Quick", "Master"])
            if (text.StartsWith(mode, StringComparison.Ordinal))
                return mode;
        return "Classic";
    }

    private string? Text(string key) => _properties.TryGetValue(key, out var v) && v.Kind == WireValueKind.Text ? v.Text : null;

    /// <summary>A referee with the room's computer players' list drawn again from the seed, as it was for the room's property.</summary>
    private MatchReferee NewReferee()
    {
        int first = _properties.TryGetValue(RefereeProperties.FirstPlayer, out var fp) && fp.Kind == WireValueKind.Int ? fp.Int : 0;
        return new MatchReferee(Mode(), FairDice.BotList(_seed, TurnSeconds), first, _seed);
    }

    /// <summary>
    /// Judges an in-match event of <paramref name="seat"/>: null to relay it as it is, or a refusal. A roll request
    /// is answered here (the drawn roll goes to every member, the roller included) and is never relayed.
    /// </summary>
    private async Task<string?> Judge(Seat seat, byte code, WireValue payload)
    {
        if (!IsRefereed(code))
            return null;
        if (code is EventCodes.BeginPrivateGame or EventCodes.StartGame)
            return await StartMatch(seat, code, payload);
        if (_referee == null)
            return "The match has not started";
        if (_voided)
            return "The match was called off";
        string? refusal;
        int timedOut = _referee.TimedOut;
        switch (code)
        {
            case EventCodes.DiceRoll:
                refusal = _referee.Roll(seat.UserId, payload.Kind == WireValueKind.Text ? payload.Text : null, out int value, out int player);
                if (refusal == null)
                {
                    if (!await LogStep(MatchLogStep.Of(code, payload, _referee.Current, refusal, timedOut, _referee.TimedOut)!))
                        return "The match was called off";
                    var roll = new RoomMessage
                    {
                        Kind = RoomMessageKind.Event,
                        Code = code,
                        ActorNumber = seat.Actor,
                        Payload = WireValue.Of($"{value.ToString(CultureInfo.InvariantCulture)};{player.ToString(CultureInfo.InvariantCulture)}")
                    };
                    foreach (var each in _seats)
                        Send(each, roll);
                    Spectate(roll);
                    return MatchReferee.Taken;
                }
                break;
            case EventCodes.PawnMove:
                refusal = _referee.Move(seat.UserId, payload.Kind == WireValueKind.Text ? payload.Text : null);
                break;
            case EventCodes.NextPlayerTurn:
                refusal = payload.Kind == WireValueKind.Int ? _referee.HandOver(seat.UserId, payload.Int) : "A hand-over carries the player index";
                break;
            default:
                refusal = _referee.Finished(seat.UserId, payload.Kind == WireValueKind.Text ? payload.Text : null);
                break;
        }
        if (MatchLogStep.Of(code, payload, PlayerIndex(seat.UserId), refusal, timedOut, _referee.TimedOut) is { } step && !await LogStep(step))
            return "The match was called off";
        if (refusal == null)
            await WritePlaces(_referee!);
        return refusal;
    }

    private static bool IsRefereed(byte code) => code is EventCodes.DiceRoll or EventCodes.PawnMove or EventCodes.BeginPrivateGame
        or EventCodes.StartGame or EventCodes.NextPlayerTurn or EventCodes.FinishedGame;

    /// <summary>
    /// The roster starts the match in the room's play order: every member, the sender included, gets the roster
    /// in that order (as the sender's event), however the sender listed the players.
    /// </summary>
    private async Task<string?> StartMatch(Seat sender, byte code, WireValue payload)
    {
        if (_calledOff != null)
            return "The match was called off";
        if (payload.Kind != WireValueKind.Bytes)
            return "The roster does not read: not bytes";
        if (!Roster.TryRead(payload.Bytes, out var roster, out var error))
            return "The roster does not read: " + error;
        var referee = _referee ?? NewReferee();
        var refusal = referee.Start(roster, _seats.Select(s => s.UserId).ToHashSet(StringComparer.Ordinal), out var ordered);
        if (refusal != null)
            return refusal;
        if (LogHeader(roster) is not { } header)
            return "The room's properties are too large to keep its match";
        if (await TakeEntries(referee) is { } unpaid)
            return unpaid;
        _referee = referee;
        _placesStored = 0;
        if (!await BeginLog(header))
            return "The match was called off";
        await WritePlaces(_referee!);
        var start = new RoomMessage { Kind = RoomMessageKind.Event, Code = code, ActorNumber = sender.Actor, Payload = WireValue.Of(ordered.ToBytes()) };
        foreach (var each in _seats)
            Send(each, start);
        Spectate(start);
        return MatchReferee.Taken;
    }

    /// <summary>
    /// After the room's match moved (an event taken, a turn handed over, a leaver): the turn's clock starts again
    /// for the new step, and once the match is over every member is told how it ended and the seed is revealed.
    /// </summary>
    private void AfterMatchStep()
    {
        if (_referee is not { } referee || _voided)
            return;
        ReleaseTurn();
        if (referee.IsOver)
        {
            _turnClock?.Dispose();
            _turnClock = null;
            Reveal();
            return;
        }
        if (!referee.Clocked || referee.Step == _clockedStep)
            return;
        _clockedStep = referee.Step;
        _turnClock?.Dispose();
        long step = referee.Step;
        _turnClock = this.RegisterGrainTimer(() => TurnRanOut(step), new GrainTimerCreationOptions
        {
            DueTime = TimeSpan.FromSeconds(TurnSeconds) + _options.TurnGrace,
            Period = Timeout.InfiniteTimeSpan,
        });
    }

    /// <summary>Nobody acted in a phase of a person's turn in time: the room hands the turn on in that person's name.</summary>
    private async Task TurnRanOut(long step)
    {
        if (_referee is not { } referee || _voided || !referee.TimeOut(step, out int player))
            return;
        if (!await LogStep(MatchLogStep.TimeOut(step)))
            return;
        var owner = Find(referee.Players[player]);
        if (_log.IsEnabled(LogLevel.Debug))
            _log.LogDebug("Room {Room}: the turn of {User} ran out; handed over in that player's name", _name, referee.Players[player]);
        var handOver = new RoomMessage { Kind = RoomMessageKind.Event, Code = EventCodes.NextPlayerTurn, ActorNumber = owner?.Actor ?? 0, Payload = WireValue.Of(player) };
        // The player's own device may have handed that turn over itself already (its hand-over is on the way) and be
        // on a later turn: its copy carries the room's match, so it can tell.
        var own = new RoomMessage { Kind = handOver.Kind, Code = handOver.Code, ActorNumber = handOver.ActorNumber, Payload = handOver.Payload, State = referee.State() };
        foreach (var each in _seats)
            Send(each, each == owner ? own : handOver);
        Spectate(handOver);
        await WritePlaces(_referee!);
        await CallOffADeadBoard();
        AfterMatchStep();
    }

    /// <summary>
    /// Where no player still racing can move for any roll (every pawn parked before a home column it may not enter
    /// yet), no roll can change the board again and the match could never end: it is called off and paid back.
    /// </summary>
    private async Task CallOffADeadBoard()
    {
        if (MatchRunning && _referee!.Board?.IsDead() == true)
            await VoidMatch(ServiceEvents.DeadBoardText);
    }

    /// <summary>A refused event goes back to its sender with the room's match, so the device can redraw from it.</summary>
    private void TellRefused(Seat seat, byte code, string refusal) =>
        Send(seat, new RoomMessage { Kind = RoomMessageKind.EventRefused, Code = code, ActorNumber = seat.Actor, Refusal = refusal, State = _referee?.State() });

    public Task<bool> RequestMatchState(string userId, Guid sessionId)
    {
        if (Holder(userId, sessionId) is not { } seat)
            return Task.FromResult(false);
        Send(seat, new RoomMessage { Kind = RoomMessageKind.MatchState, ActorNumber = seat.Actor, State = _referee?.State() });
        return Task.FromResult(true);
    }

    /// <summary>A player left the room: the referee follows the same notice the devices get, before they get it.</summary>
    private async Task RefereeLeft(string userId)
    {
        if (_referee == null)
            return;
        int player = PlayerIndex(userId);
        _referee.Left(userId);
        if (player >= 0 && !await LogStep(MatchLogStep.Left(player)))
            return;
        await WritePlaces(_referee!);
    }

    /// <summary>Once the match is over: every member is told how it ended (after the event that ended it), and the seed is revealed.</summary>
    private void Reveal()
    {
        if (_revealed)
            return;
        _revealed = true;
        _ = EndLog();
        var over = new RoomMessage { Kind = RoomMessageKind.MatchState, State = _referee!.State() };
        var seed = new Dictionary<string, WireValue> { [RefereeProperties.Seed] = WireValue.Of(Convert.ToHexStringLower(_seed)) };
        _properties[RefereeProperties.Seed] = seed[RefereeProperties.Seed];
        var changed = new RoomMessage { Kind = RoomMessageKind.RoomChanged, IsOpen = _open, IsVisible = _visible, ChangedProperties = seed };
        foreach (var each in _seats)
        {
            Send(each, over);
            Send(each, changed);
        }
        Spectate(over);
        Spectate(changed);
        EndWatch();
    }
}
