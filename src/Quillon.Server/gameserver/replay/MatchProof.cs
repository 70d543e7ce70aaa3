/*
 * Turns a stored match log into checkable JSON, and checks such JSON by playing the match again.
 * Both rest on Replay, which takes a referee seeded from the header through the events in order
 * and stops at the first refusal. A Replayed result supplies the rolls and places that Write puts
 * out, while Verify makes its own and compares it with what the document claims. Verify first
 * settles whether the input reads at all, then judges dice and places separately. No state is kept
 * between calls.
 */
using System.Globalization;
using System.Text.Json;
using Quillon.Contracts;
using Quillon.Rules;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.MatchLog;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.GameServer.Replay;

/// <summary>
/// A finished match as a file anyone can check: its log (header with the seed, every event), the seed's commitment,
/// the value of every roll and the final places. Checking it starts a referee from the header and feeds it the events:
/// every roll must be the one the seed gives, every event must be one the rules allow, and the places must follow.
/// </summary>
public static class MatchProof
{
    public const string Format = "quillon-match-1";

    /// <summary>Longest file the check reads.</summary>
    public const int MaxFileBytes = 16 << 20;

    /// <summary>Most events a file may hold (the most a match may log).</summary>
    public const int MaxEvents = 1_000_000;

    /// <summary>Seconds a turn lasts; the computer players' moves are drawn with it.</summary>
    private const float TurnSeconds = 20f;

    /// <summary>The referee's mode of a room: its mode property, else its table's name, else Classic.</summary>
    public static string ModeOf(IReadOnlyDictionary<string, WireValue> properties)
    {
        // A property that is absent, not text or null counts as empty, so it falls through to the
        // next source.
        string Text(string key) => properties.TryGetValue(key, out var v) && v.Kind == WireValueKind.Text ? v.Text ?? "" : "";
        var text = Text(RefereeProperties.Mode) is { Length: > 0 } mode ? mode : Text(RefereeProperties.MatchKey);
        // The match is a case-sensitive prefix: "Quick_2" gives "Quick", but "quick" gives
        // "Classic". A non-empty mode that matches neither prefix also ends as "Classic", without
        // a look at the match key.
        foreach (var each in (ReadOnlySpan<string>)["Quick", "Master"])
            if (text.StartsWith(each, StringComparison.Ordinal))
                return each;
        return "Classic";
    }

    /// <summary>A match played again from its log: each event's roll (0 for other events), how many events replayed, the final places, or why the log does not replay.</summary>
    public sealed record Replayed(int[] Rolls, int Played, IReadOnlyList<PlaceRecord> Places, string? Fault);

    /// <summary>
    /// Refusals come back as Fault rather than as exceptions, with the places reached so far.
    /// Played counts the events accepted before the refusal: if the fifth is refused, Played is 4
    /// and the message names event 5.
    /// </summary>
    public static Replayed Replay(MatchLogHeader header, IReadOnlyList<string> events)
    {
        // Sized for all events even if the replay stops early, so callers can index it by event;
        // entries not reached stay 0.
        var rolls = new int[events.Count];
        if (FairDice.ParseSeed(header.Seed) is not { } seed)
            return new Replayed(rolls, 0, [], "the seed does not read");
        int first = header.Properties.TryGetValue(RefereeProperties.FirstPlayer, out var fp) && fp.Kind == WireValueKind.Int ? fp.Int : 0;
        // The bot list is derived from the same seed and TurnSeconds, so changing that constant
        // can make logs already written replay differently.
        var referee = new MatchReferee(ModeOf(header.Properties), FairDice.BotList(seed, TurnSeconds), first, seed);
        var ids = header.Roster;
        if (referee.Start(new Roster(ids, ids, [.. ids.Select(_ => "1")]), header.Actors.Keys, out _) is { } refused)
            return new Replayed(rolls, 0, [], "the roster: " + refused);
        for (int i = 0; i < events.Count; i++)
        {
            var body = events[i];
            string? wrong;
            if (body == MatchLogStep.Roll)
            {
                // A roll event carries no value in its body. The referee rolls for whoever is
                // current, and the value it gives is what Verify later compares with the claim.
                wrong = referee.Roll(referee.Players[referee.Current], referee.Current.ToString(CultureInfo.InvariantCulture), out var value, out _);
                rolls[i] = value;
            }
            else
            {
                wrong = MatchLogStep.Apply(referee, body, out _);
            }
            if (wrong != null)
                return new Replayed(rolls, i, referee.Places, $"event {i + 1} ({body}): {wrong}");
        }
        return new Replayed(rolls, events.Count, referee.Places, null);
    }

    /// <summary>Writes the file's keys into an open JSON object: a match's reply is itself the file.</summary>
    public static void Write(Utf8JsonWriter w, KeptMatchLog log, MatchLogHeader header, Replayed replayed)
    {
        // The caller must have opened the object and must close it. The replay must come from this
        // same log, because its rolls are looked up by event index below.
        w.WriteString("format", Format);
        w.WriteString("match_id", log.Id.ToString(CultureInfo.InvariantCulture));
        w.WriteString("room_key", log.RoomKey);
        w.WriteNumber("started_at", log.StartedAt);
        w.WriteNumber("ended_at", log.EndedAt ?? 0);
        w.WriteString("commitment", Commitment(header.Seed));
        w.WritePropertyName("header");
        // The stored header is copied as JSON rather than rebuilt from the parsed one, so keys
        // that MatchLogHeader does not know are kept.
        using (var doc = JsonDocument.Parse(log.Header))
            doc.RootElement.WriteTo(w);
        w.WriteStartArray("events");
        for (int i = 0; i < log.Events.Count; i++)
        {
            w.WriteStartObject();
            w.WriteNumber("seq", log.Events[i].Seq);
            w.WriteNumber("at", log.Events[i].AtMs);
            w.WriteString("event", log.Events[i].Body);
            // A 0 means no roll, or an event the replay did not reach, and the key is left out.
            // Verify reads a missing key as 0 again, so the two sides agree.
            if (replayed.Rolls[i] > 0)
                w.WriteNumber("roll", replayed.Rolls[i]);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("places");
        foreach (var p in replayed.Places)
        {
            w.WriteStartObject();
            w.WriteString("user_id", p.UserId);
            w.WriteNumber("place", p.Place);
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    /// <summary>The outcome of checking a file: 0 it holds, 1 it does not, 2 it does not read; and the lines to print.</summary>
    public sealed record Check(int ExitCode, IReadOnlyList<string> Lines);

    public static Check Verify(ReadOnlySpan<byte> file)
    {
        // Checked before the bytes are copied and parsed, which bounds the memory a large input
        // can take.
        if (file.Length > MaxFileBytes)
            return Unreadable($"the file is longer than {MaxFileBytes} bytes");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(file.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
        }
        catch (JsonException e)
        {
            return Unreadable("it is not JSON: " + e.Message);
        }
        // The result holds only strings and a number, so it outlives the disposed document.
        using (doc)
            return Verify(doc.RootElement);
    }

    private static Check Verify(JsonElement root)
    {
        // The kind is tested before each read because JsonElement throws when asked for a property
        // or a string of the wrong kind. A malformed document thus gives exit code 2, not an
        // exception.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out var format) || format.ValueKind != JsonValueKind.String
            || format.GetString() != Format)
            return Unreadable($"it is not a match file (\"format\" is not \"{Format}\")");
        // The seed is parsed here as well, so the commitment and the replay below can count on one
        // that reads.
        if (!root.TryGetProperty("header", out var headerJson) || headerJson.ValueKind != JsonValueKind.Object
            || MatchLogHeader.TryRead(headerJson.GetRawText()) is not { } header || FairDice.ParseSeed(header.Seed) is null)
            return Unreadable("its \"header\" (with the seed) does not read");
        if (!root.TryGetProperty("commitment", out var commitmentJson) || commitmentJson.ValueKind != JsonValueKind.String)
            return Unreadable("it has no \"commitment\"");
        if (!root.TryGetProperty("events", out var eventsJson) || eventsJson.ValueKind != JsonValueKind.Array || eventsJson.GetArrayLength() > MaxEvents)
            return Unreadable($"its \"events\" are not a list of at most {MaxEvents}");
        if (!root.TryGetProperty("places", out var placesJson) || placesJson.ValueKind != JsonValueKind.Array || placesJson.GetArrayLength() > 4)
            return Unreadable("its \"places\" are not a list of at most 4");
        var bodies = new List<string>();
        var claimedRolls = new List<int>();
        foreach (var e in eventsJson.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("event", out var body) || body.ValueKind != JsonValueKind.String
                || body.GetString() is not { Length: > 0 and <= 64 } text)
                return Unreadable($"event {bodies.Count + 1} does not read");
            // Stays 0 when the key is absent. When present it must be a whole number from 1 to 6,
            // so an explicit 0 or 2.5 makes the document unreadable.
            int roll = 0;
            if (e.TryGetProperty("roll", out var r) && (r.ValueKind != JsonValueKind.Number || !r.TryGetInt32(out roll) || roll is < 1 or > 6))
                return Unreadable($"event {bodies.Count + 1}'s roll is not 1 to 6");
            bodies.Add(text);
            claimedRolls.Add(roll);
        }
        var claimedPlaces = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var p in placesJson.EnumerateArray())
        {
            // TryAdd also turns away a user listed twice, which keeps the count comparison below
            // meaningful.
            if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("user_id", out var user) || user.ValueKind != JsonValueKind.String
                || !p.TryGetProperty("place", out var place) || place.ValueKind != JsonValueKind.Number || !place.TryGetInt32(out var at)
                || !claimedPlaces.TryAdd(user.GetString()!, at))
                return Unreadable("a place does not read");
        }

        var lines = new List<string>();
        var commitment = Commitment(header.Seed);
        // Letter case is ignored, so a commitment written in the other case still matches.
        bool diceHold = string.Equals(commitment, commitmentJson.GetString(), StringComparison.OrdinalIgnoreCase);
        lines.Add(diceHold ? $"The seed matches its commitment {commitment}." : $"The seed does not match the commitment: its hash is {commitment}.");
        var replayed = Replay(header, bodies);
        int rolls = 0;
        // Only replayed events are compared. Other events replay as 0, so a roll claimed on a move
        // counts against the dice, as does a roll event with its value left out: claimed 0, seed
        // gives 4.
        for (int i = 0; i < replayed.Played; i++)
        {
            if (bodies[i] == MatchLogStep.Roll)
                rolls++;
            if (replayed.Rolls[i] == claimedRolls[i])
                continue;
            lines.Add($"Event {i + 1}: the roll shown is {claimedRolls[i]}, the seed gives {replayed.Rolls[i]}.");
            diceHold = false;
        }
        // With 10 events and a refusal at the seventh, Played is 6 and the dice verdict fails,
        // even if all six before it matched.
        if (replayed.Played < bodies.Count)
        {
            lines.Add($"The rolls after event {replayed.Played} could not be checked.");
            diceHold = false;
        }
        if (diceHold)
            lines.Add($"Every roll ({rolls}) is the one the seed gives.");
        // A faulted replay decides the places verdict by itself; its partial places are not
        // compared.
        bool placesHold = replayed.Fault == null;
        if (replayed.Fault != null)
            lines.Add("The moves do not replay: " + replayed.Fault + ".");
        var places = replayed.Places.ToDictionary(p => p.UserId, p => p.Place, StringComparer.Ordinal);
        // Equal counts plus every replayed user found with the same place means both sets are
        // identical; without the count, an extra claimed user would go unnoticed.
        if (placesHold && (places.Count != claimedPlaces.Count || places.Any(p => !claimedPlaces.TryGetValue(p.Key, out var c) || c != p.Value)))
        {
            lines.Add("The places shown do not follow from the moves: they give " + string.Join(", ", replayed.Places.Select(p => $"{p.UserId} {p.Place}")) + ".");
            placesHold = false;
        }
        else if (placesHold)
        {
            lines.Add("The places follow from the moves: " + string.Join(", ", replayed.Places.OrderBy(p => p.Place).Select(p => $"{p.Place}. {p.UserId}")) + ".");
        }
        lines.Add(diceHold && placesHold ? "The match holds." : "The match does not hold.");
        return new Check(diceHold && placesHold ? 0 : 1, lines);
    }

    private static Check Unreadable(string why) => new(2, [$"The file is not a match file that reads: {why}."]);

    private static string Commitment(string? seedHex) => FairDice.ParseSeed(seedHex) is { } seed ? FairDice.Commitment(seed) : "";
}
