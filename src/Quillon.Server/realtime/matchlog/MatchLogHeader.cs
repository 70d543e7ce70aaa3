using System.Text.Json;

namespace Quillon.Server.Realtime.MatchLog;

/// <summary>
/// The first row of a match's log: the room as it stood when its referee accepted the roster (its seed, properties
/// and settings, the people's seats) and the roster as it was sent, from which the referee draws its play order again.
/// While the match runs the seed is only there sealed (<see cref="SealedSeed"/>); once it has ended it is there in hex.
/// </summary>
public sealed record MatchLogHeader
{
    /// <summary>The dice seed in hex, once the match has ended (or in a log written before seeds were sealed).</summary>
    public string? Seed { get; init; }
    /// <summary>The dice seed sealed by <see cref="SeedSeal"/> while the match runs.</summary>
    public string? SealedSeed { get; init; }
    public required string?[] Roster { get; init; }
    /// <summary>The people's seats: user id and actor number.</summary>
    public required Dictionary<string, int> Actors { get; init; }
    public required Dictionary<string, WireValue> Properties { get; init; }
    public required string[] Listed { get; init; }
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    public int PlayerTtlMs { get; init; }
    public int EmptyRoomTtlMs { get; init; }
    public long CreatedOrder { get; init; }
    public int NextActor { get; init; }
    /// <summary>When the match started (unix milliseconds); its events are timed from it.</summary>
    public long StartedAtMs { get; init; }

    private static readonly JsonSerializerOptions Json = new() { DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull };

    public string Write() => JsonSerializer.Serialize(this, Json);

    /// <summary>The header of the ended match: its seed in the clear, nothing sealed.</summary>
    public MatchLogHeader Revealed(ReadOnlySpan<byte> seed) => this with { Seed = Convert.ToHexStringLower(seed), SealedSeed = null };

    /// <summary>The header a log holds, or null when it does not read as one.</summary>
    public static MatchLogHeader? TryRead(string text)
    {
        try
        {
            var header = JsonSerializer.Deserialize<MatchLogHeader>(text, Json);
            return header is { Roster: not null, Actors: not null, Properties: not null, Listed: not null }
                && (header.Seed is { Length: > 0 } || header.SealedSeed is { Length: > 0 })
                && header.Properties.Values.All(v => v is { IsWellFormed: true }) ? header : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
