using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillon.Contracts.Requests;

/// <summary>
/// A game-server reply: "status" ("1" on success) and "message", then the action's own keys in the reply types
/// beside the requests. Values travel as JSON strings; a reader also takes a number, and reads a text key holding
/// anything else as "". The server writes these types with <see cref="JsonOptions"/>, the game reads them with it.
/// </summary>
public record GameServerReply
{
    /// <summary>Both sides' settings (read-only): snake_case keys, strings for numbers, nothing deeper than 64.</summary>
    public static JsonSerializerOptions JsonOptions { get; } = ReadOnly(new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.SnakeCaseLower,
        RespectNullableAnnotations = true,
        MaxDepth = 64,
        Converters = { new ReplyText(), new ReplyNumber<int>(), new ReplyNumber<long>() },
    });

    private static JsonSerializerOptions ReadOnly(JsonSerializerOptions options)
    {
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Absent from the few replies without an envelope ("user/game_info").</summary>
    [JsonPropertyOrder(-2), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public ReplyStatus? Status { get; init; }

    [JsonPropertyOrder(-1), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Message { get; init; }

    /// <summary>The value test: "status" read as text is "1" (a JSON string "1" and a JSON number 1 both pass).</summary>
    [JsonIgnore]
    public bool Passed => Status?.Text == "1";

    /// <summary>The string test: "status" is the JSON string "1"; the number 1 fails.</summary>
    [JsonIgnore]
    public bool PassedAsString => Status is { IsString: true, Text: "1" };

    /// <summary>
    /// The reply in <paramref name="body"/>; an empty reply (no status, nothing passes) for an empty or bare body,
    /// one that is not JSON, or one whose keys hold the wrong shapes.
    /// </summary>
    public static TReply Read<TReply>(string? body) where TReply : GameServerReply, new()
    {
        if (string.IsNullOrWhiteSpace(body))
            return new TReply();
        try
        {
            return JsonSerializer.Deserialize<TReply>(body, JsonOptions) ?? new TReply();
        }
        catch (JsonException)
        {
            return new TReply();
        }
    }
}

/// <summary>A reply's "status" as sent: its text, and whether it was a JSON string.</summary>
[JsonConverter(typeof(ReplyStatusConverter))]
public readonly record struct ReplyStatus(string Text, bool IsString)
{
    public static ReplyStatus Success { get; } = new("1", true);
}
