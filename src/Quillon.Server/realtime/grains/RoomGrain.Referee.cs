using System.Globalization;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// The room's referee: the dice seed and its commitment, the computer players' list and first mover drawn from
/// it, every in-match event judged against the rules model before it is relayed, the places written for the game
/// server, and the seed revealed when the match is over.
/// </summary>
public sealed partial class RoomGrain
{
    /// <summary>The turn time the computer players' think times are drawn for (the game's default).</summary>
    private const float BotPlayerTime = 20f;

    private byte[] _seed = [];
    private MatchReferee? _referee;
    private bool _revealed;

    /// <summary>A new room's seed, its commitment, and the values drawn from it in place of any the creator sent; a seed the creator sent is dropped.</summary>
    private void DrawDice()
    {
        _seed = FairDice.NewSeed();
        _properties.Remove(RefereeProperties.Seed);
        _properties[RefereeProperties.Commitment] = WireValue.Of(FairDice.Commitment(_seed));
        _properties[RefereeProperties.BotMoves] = WireValue.Of(BotMoveText.Format(FairDice.BotList(_seed, BotPlayerTime)));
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
        return new MatchReferee(Mode(), FairDice.BotList(_seed, BotPlayerTime), first, _seed);
    }

    /// <summary>
    /// Judges an in-match event of <paramref name="seat"/>: null to relay it as it is, or a refusal. A roll request
    /// is answered here (the drawn roll goes to every member, the roller included) and is never relayed.
    /// </summary>
    private async Task<string?> Judge(Seat seat, byte code, WireValue payload)
    {
        if (code is not (EventCodes.DiceRoll or EventCodes.PawnMove or EventCodes.BeginPrivateGame or EventCodes.StartGame
            or EventCodes.NextPlayerTurn or EventCodes.FinishedGame))
            return null;
        if (code is EventCodes.BeginPrivateGame or EventCodes.StartGame)
            return await StartMatch(payload);
        if (_referee == null)
            return "The match has not started";
        string? refusal;
        switch (code)
        {
            case EventCodes.DiceRoll:
                refusal = _referee.Roll(seat.UserId, payload.Kind == WireValueKind.Text ? payload.Text : null, out int value, out int player);
                if (refusal == null)
                {
                    var roll = new RoomMessage
                    {
                        Kind = RoomMessageKind.Event,
                        Code = code,
                        ActorNumber = seat.Actor,
                        Payload = WireValue.Of($"{value.ToString(CultureInfo.InvariantCulture)};{player.ToString(CultureInfo.InvariantCulture)}")
                    };
                    foreach (var each in _seats)
                        Send(each, roll);
                    return RollAnswered;
                }
                return refusal;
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
        if (refusal == null)
            await RecordPlaces();
        return refusal;
    }

    /// <summary>Marks a roll request that was answered by the service rather than relayed.</summary>
    private const string RollAnswered = "";

    private async Task<string?> StartMatch(WireValue payload)
    {
        if (payload.Kind != WireValueKind.Bytes)
            return "The roster does not read: not bytes";
        if (!Roster.TryRead(payload.Bytes, out var roster, out var error))
            return "The roster does not read: " + error;
        var referee = _referee ?? NewReferee();
        var refusal = referee.Start(roster.Ids, _seats.Select(s => s.UserId).ToHashSet(StringComparer.Ordinal));
        if (refusal != null)
            return refusal;
        if (await TakeEntries(referee) is { } unpaid)
            return unpaid;
        _referee = referee;
        _placesStored = 0;
        await RecordPlaces();
        return null;
    }

    /// <summary>A player left the room: the referee follows the same notice the devices get, before they get it.</summary>
    private async Task RefereeLeft(string userId)
    {
        if (_referee == null)
            return;
        _referee.Left(userId);
        await RecordPlaces();
    }

    /// <summary>Writes places the game server has not seen yet, and reveals the seed once the match is over.</summary>
    private async Task RecordPlaces()
    {
        var referee = _referee!;
        await WritePlaces(referee);
        if (referee.IsOver && !_revealed)
        {
            _revealed = true;
            var seed = new Dictionary<string, WireValue> { [RefereeProperties.Seed] = WireValue.Of(Convert.ToHexStringLower(_seed)) };
            _properties[RefereeProperties.Seed] = seed[RefereeProperties.Seed];
            var changed = new RoomMessage { Kind = RoomMessageKind.RoomChanged, IsOpen = _open, IsVisible = _visible, ChangedProperties = seed };
            foreach (var each in _seats)
                Send(each, changed);
        }
    }
}
