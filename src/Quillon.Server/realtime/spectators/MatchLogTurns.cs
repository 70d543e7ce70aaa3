using Quillon.Server.Realtime.Grains;
using Quillon.Server.Realtime.MatchLog;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.Spectators;

/// <summary>
/// Where a spectator starts from: a running match replayed from its log (a referee started from the header, fed every
/// row, on the spectator's instance, so the room is not asked) up to the start of the turn under way; that turn's
/// events are the spectators' only once the next turn begins. The header is read as the room's own recovery reads it
/// (<c>RoomGrain.Replay</c>); the seed never leaves the server.
/// </summary>
public static class MatchLogTurns
{
    /// <summary>The match as its latest turn began and that turn's number; null when the log does not read, is longer than <paramref name="maxEvents"/>, or its match is over.</summary>
    public static (MatchState State, long Turn)? TurnStart(LoggedMatch logged, int maxEvents, SeedSeal seal, string roomKey)
    {
        if (logged.Events.Count > maxEvents || MatchLogHeader.TryRead(logged.Header) is not { } header || seal.SeedOf(header, roomKey) is not { } seed)
            return null;
        int first = header.Properties.TryGetValue(RefereeProperties.FirstPlayer, out var fp) && fp.Kind == WireValueKind.Int ? fp.Int : 0;
        var referee = new MatchReferee(ModeOf(header.Properties), FairDice.BotList(seed, RoomGrain.TurnSeconds), first, seed);
        var ids = header.Roster;
        if (referee.Start(new Roster(ids, ids, [.. ids.Select(_ => "1")]), header.Actors.Keys, out _) != null)
            return null;
        var state = referee.State();
        long turn = referee.Turns;
        foreach (var e in logged.Events)
        {
            if (MatchLogStep.Apply(referee, e.Body, out _) != null || referee.IsOver)
                return null;
            if (referee.Turns != turn)
            {
                turn = referee.Turns;
                state = referee.State();
            }
        }
        return (state, turn);
    }

    /// <summary>The referee's mode of a room: its mode property, else its match key's start, else Classic.</summary>
    private static string ModeOf(Dictionary<string, WireValue> properties)
    {
        string Text(string key) => properties.TryGetValue(key, out var v) && v.Kind == WireValueKind.Text ? v.Text ?? "" : "";
        var text = Text(RefereeProperties.Mode) is { Length: > 0 } mode ? mode : Text(RefereeProperties.MatchKey);
        foreach (var each in (ReadOnlySpan<string>)["Quick", "Master"])
            if (text.StartsWith(each, StringComparison.Ordinal))
                return each;
        return "Classic";
    }
}
