using System.Globalization;
using System.Text.Json;
using Quillon.Contracts;

namespace Quillon.Replay;

/// <summary>One logged event of a match file: the log's row and, for a roll, the value the room showed (0 otherwise).</summary>
public readonly record struct LoggedEvent(long Seq, long AtMs, string Body, int Roll);

/// <summary>
/// A finished match as the game server hands it out (<c>user/match_replay</c>, format "quillon-match-1"): the seed and
/// its commitment, the roster as sent, the room's rules, every event the referee took and the final places. The
/// reply's text is kept as it came, so an export is the service's own file.
/// </summary>
public sealed class MatchFile
{
    public const string Format = "quillon-match-1";

    /// <summary>Longest file read (as the server's check reads).</summary>
    public const int MaxBytes = 16 << 20;

    /// <summary>Most events read.</summary>
    public const int MaxEvents = 1_000_000;

    public required string Text { get; init; }
    public required string MatchId { get; init; }
    public required string RoomKey { get; init; }
    public long StartedAt { get; init; }
    public long EndedAt { get; init; }
    public required string Commitment { get; init; }
    public required string Seed { get; init; }
    /// <summary>The roster as the device sent it (empty slots as null); the play order is drawn from the seed.</summary>
    public required string?[] Roster { get; init; }
    /// <summary>The people of the room (user ids).</summary>
    public required IReadOnlyCollection<string> People { get; init; }
    /// <summary>"Classic", "Quick" or "Master", as the referee reads the room.</summary>
    public required string Mode { get; init; }
    /// <summary>The table's match key, empty for a room made without one.</summary>
    public required string Table { get; init; }
    public int FirstPlayer { get; init; }
    /// <summary>The computer players' list the room published ("bt"), empty when it had none.</summary>
    public required IReadOnlyList<int> BotValues { get; init; }
    public required IReadOnlyList<LoggedEvent> Events { get; init; }
    /// <summary>User id and place (0 for none).</summary>
    public required IReadOnlyList<(string UserId, int Place)> Places { get; init; }

    /// <summary>The values shown for the people's rolls, in the order the room drew them.</summary>
    public IReadOnlyList<int> Rolls => [.. Events.Where(e => e.Body == "R").Select(e => e.Roll)];

    /// <summary>Reads a match file, or says in one line why it is not one.</summary>
    public static MatchFile? TryRead(string text, out string why)
    {
        why = "";
        if (text.Length > MaxBytes)
        {
            why = $"The match file is longer than {MaxBytes} bytes";
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            return Read(doc.RootElement, text, out why);
        }
        catch (JsonException)
        {
            why = "The match file is not JSON";
            return null;
        }
    }

    private static MatchFile? Read(JsonElement root, string text, out string why)
    {
        why = "";
        string Str(JsonElement o, string key) => o.ValueKind == JsonValueKind.Object && o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
        long Num(JsonElement o, string key) => o.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : 0;
        if (root.ValueKind != JsonValueKind.Object || Str(root, "format") != Format)
        {
            why = $"This is not a match file (\"format\" is not \"{Format}\")";
            return null;
        }
        if (!root.TryGetProperty("header", out var header) || header.ValueKind != JsonValueKind.Object
            || !header.TryGetProperty(nameof(Roster), out var roster) || roster.ValueKind != JsonValueKind.Array || roster.GetArrayLength() is < 2 or > 4
            || !header.TryGetProperty("Actors", out var actors) || actors.ValueKind != JsonValueKind.Object
            || !header.TryGetProperty("Properties", out var properties) || properties.ValueKind != JsonValueKind.Object
            || Str(header, "Seed").Length != 64)
        {
            why = "The match file's header does not read";
            return null;
        }
        if (!root.TryGetProperty("events", out var events) || events.ValueKind != JsonValueKind.Array || events.GetArrayLength() > MaxEvents
            || !root.TryGetProperty("places", out var places) || places.ValueKind != JsonValueKind.Array || places.GetArrayLength() > 4)
        {
            why = "The match file's events or places do not read";
            return null;
        }
        var ids = new string?[roster.GetArrayLength()];
        int at = 0;
        foreach (var id in roster.EnumerateArray())
            ids[at++] = id.ValueKind == JsonValueKind.String ? id.GetString() : null;
        var people = new List<string>();
        foreach (var a in actors.EnumerateObject())
            people.Add(a.Name);
        var props = new Dictionary<string, (int Kind, string Text, int Int)>(StringComparer.Ordinal);
        foreach (var p in properties.EnumerateObject())
            if (p.Value.ValueKind == JsonValueKind.Object)
                props[p.Name] = ((int)Num(p.Value, "Kind"), Str(p.Value, "Text"), (int)Num(p.Value, "Int"));
        string Prop(string key) => props.TryGetValue(key, out var v) && v.Kind == (int)WireValueKind.Text ? v.Text : "";
        var bots = new List<int>();
        if (Prop(RefereeProperties.BotMoves) is { Length: > 0 } bt && BotMoveText.TryParse(bt, out var values, out _, out _))
            bots = values;

        var list = new List<LoggedEvent>(events.GetArrayLength());
        foreach (var e in events.EnumerateArray())
        {
            var body = Str(e, "event");
            int roll = (int)Num(e, "roll");
            if (body.Length is 0 or > 64 || roll is < 0 or > 6)
            {
                why = $"Event {list.Count + 1} of the match file does not read";
                return null;
            }
            list.Add(new LoggedEvent(Num(e, "seq"), Num(e, "at"), body, roll));
        }
        var placed = new List<(string, int)>();
        foreach (var p in places.EnumerateArray())
            placed.Add((Str(p, "user_id"), p.ValueKind == JsonValueKind.Object ? (int)Num(p, "place") : 0));

        return new MatchFile
        {
            Text = text,
            MatchId = Str(root, "match_id"),
            RoomKey = Str(root, "room_key"),
            StartedAt = Num(root, "started_at"),
            EndedAt = Num(root, "ended_at"),
            Commitment = Str(root, "commitment"),
            Seed = Str(header, "Seed"),
            Roster = ids,
            People = people,
            Mode = ModeOf(Prop(RefereeProperties.Mode), Prop(RefereeProperties.MatchKey)),
            Table = Prop(RefereeProperties.MatchKey),
            FirstPlayer = props.TryGetValue(RefereeProperties.FirstPlayer, out var fp) && fp.Kind == (int)WireValueKind.Int ? fp.Int : 0,
            BotValues = bots,
            Events = list,
            Places = placed,
        };
    }

    /// <summary>The referee's mode of a room: its mode property, else its table's name, else Classic.</summary>
    private static string ModeOf(string mode, string table)
    {
        var text = mode.Length > 0 ? mode : table;
        foreach (var each in (ReadOnlySpan<string>)["Quick", "Master"])
            if (text.StartsWith(each, StringComparison.Ordinal))
                return each;
        return "Classic";
    }

    /// <summary>The match's id as a number (0 when it has none).</summary>
    public long Id => long.TryParse(MatchId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : 0;
}
