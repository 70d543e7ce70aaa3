using System.Globalization;

namespace Quillon.Contracts.Requests;

/// <summary>The tables' entries and first-place prizes the server pays.</summary>
public sealed record TablesRequest : GameServerRequest<TablesReply>
{
    public override string Action => "user/tables";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [];
}

/// <summary>The tournament tables open to the player.</summary>
public sealed record AllGamesRequest(string? UserId) : GameServerRequest<AllGamesReply>
{
    public override string Action => "user/all_games";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId)];
}

/// <summary>A room registered under a server-issued code, for a number of players at an amount.</summary>
public sealed record RoomCodeRequest(string? UserId, string Amount, int Players) : GameServerRequest<RoomCodeReply>
{
    public override string Action => "user/roomcode";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId), ("amount", Amount), ("type", Players.ToString(CultureInfo.InvariantCulture))];
}

/// <summary>A registered room looked up by its code.</summary>
public sealed record GetRoomRequest(string RoomId) : GameServerRequest<GetRoomReply>
{
    public override string Action => "user/get_room";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("room_id", RoomId)];
}
