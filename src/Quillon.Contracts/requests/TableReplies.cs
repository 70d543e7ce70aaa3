using System.Text.Json.Serialization;

namespace Quillon.Contracts.Requests;

/// <summary>Every table coins may be staked on, and the bonus first place is paid above the stakes.</summary>
public sealed record TablesReply : GameServerReply
{
    public string WinBonusPercent { get; init; } = "";
    public IReadOnlyList<TableFigures> Tables { get; init; } = [];
}

/// <summary>One table: what each seat pays ("entry"), what first place is paid ("win"), its seats, a tournament's name.</summary>
public sealed record TableFigures
{
    public string Name { get; init; } = "";
    public long? Entry { get; init; }
    public long? Win { get; init; }
    public int? Players { get; init; }
}

/// <summary>The tournament tables open to the player.</summary>
public sealed record AllGamesReply : GameServerReply
{
    public IReadOnlyList<TournamentTable> Data { get; init; } = [];
}

public sealed record TournamentTable
{
    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string JoiningAmount { get; init; } = "";
    public string PrizeAmount { get; init; } = "";
    public string NumberPlayer { get; init; } = "";
}

/// <summary>The registered room; a refusal repeats its message as "msg".</summary>
public sealed record RoomCodeReply : GameServerReply
{
    public NewRoom Data { get; init; } = new();

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Msg { get; init; }
}

public sealed record NewRoom
{
    public string UserId { get; init; } = "";
    public string Type { get; init; } = "";
    public string Amount { get; init; } = "";
    public string RoomId { get; init; } = "";
    public string Name { get; init; } = "";
}

/// <summary>A room registered under the code; the bare "null" when there is none.</summary>
public sealed record GetRoomReply : GameServerReply
{
    public RegisteredRoom Data { get; init; } = new();
}

public sealed record RegisteredRoom
{
    public string RoomId { get; init; } = "";
    public string Name { get; init; } = "";
    public string Amount { get; init; } = "";

    /// <summary>Its number of players.</summary>
    public string Type { get; init; } = "";
    public string UserId { get; init; } = "";
}
