using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quillon.Contracts.Requests;

/// <summary>The player's latest room matches, newest first.</summary>
public sealed record MatchHistoryReply : GameServerReply
{
    [JsonPropertyName("Data")]
    public IReadOnlyList<PastMatch> Data { get; init; } = [];
}

/// <summary>
/// One match as the server recorded it: "match_id" is "" when its log is not kept; "private", "refunded" and
/// "ended" are "1" or "0"; "taken" is the stake, "paid" what came back.
/// </summary>
public sealed record PastMatch
{
    public string MatchId { get; init; } = "";
    public string RoomId { get; init; } = "";
    /// <summary>When it started, in Unix seconds.</summary>
    public long? Date { get; init; }
    public string Table { get; init; } = "";
    public string Mode { get; init; } = "";
    public string Seats { get; init; } = "";
    public string Private { get; init; } = "";
    public string Taken { get; init; } = "";
    public string Paid { get; init; } = "";
    public string Refunded { get; init; } = "";
    public string Ended { get; init; } = "";
    public IReadOnlyList<PastPlayer> Players { get; init; } = [];
}

public sealed record PastPlayer
{
    public string UserId { get; init; } = "";
    public string Name { get; init; } = "";
    public string Avatar { get; init; } = "";
    public int? Place { get; init; }
}

/// <summary>A finished match's log: its header as recorded, its events with the rolls they drew, and the places.</summary>
public sealed record MatchReplayReply : GameServerReply
{
    public string Format { get; init; } = "";
    public string MatchId { get; init; } = "";
    public string RoomKey { get; init; } = "";
    public long? StartedAt { get; init; }
    public long? EndedAt { get; init; }

    /// <summary>The hash of the match's seed, published before its first roll.</summary>
    public string Commitment { get; init; } = "";
    public JsonElement? Header { get; init; }
    public IReadOnlyList<ReplayEvent> Events { get; init; } = [];
    public IReadOnlyList<ReplayPlace> Places { get; init; } = [];
}

public sealed record ReplayEvent
{
    public long? Seq { get; init; }
    public long? At { get; init; }
    public string Event { get; init; } = "";

    /// <summary>The face the event drew; absent when it drew none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public int? Roll { get; init; }
}

public sealed record ReplayPlace
{
    public string UserId { get; init; } = "";
    public int? Place { get; init; }
}
