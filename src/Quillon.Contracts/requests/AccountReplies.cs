using System.Text.Json.Serialization;

namespace Quillon.Contracts.Requests;

/// <summary>A successful sign-in: the account, its balance, a new session token, and a new guest's device credential.</summary>
public sealed record SignInReply : GameServerReply
{
    public string UserId { get; init; } = "";
    public string Name { get; init; } = "";
    public string Avatar { get; init; } = "";
    public string Balance { get; init; } = "";
    public string Token { get; init; } = "";

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? DeviceKey { get; init; }
}

/// <summary>The id of the new account.</summary>
public sealed record RegistrationReply : GameServerReply
{
    public string UserId { get; init; } = "";
}

/// <summary>The signed-in player's profile, and whether the first gift is still to come ("New") or received ("Old").</summary>
public sealed record UserDataReply : GameServerReply
{
    public ProfileData Data { get; init; } = new();
    public string UserType { get; init; } = "";
}

public sealed record ProfileData
{
    public string UserId { get; init; } = "";
    public string Name { get; init; } = "";
    public string Avatar { get; init; } = "";
    public string Email { get; init; } = "";
    public string MobileNo { get; init; } = "";
    public string Referal { get; init; } = "";
    public string Address { get; init; } = "";
    public string City { get; init; } = "";
    public string State { get; init; } = "";
    public string PinCode { get; init; } = "";
    public string Balance { get; init; } = "";
    public string UserType { get; init; } = "";

    /// <summary>The inviter's name, "" when nobody invited the player.</summary>
    public string InvitedBy { get; init; } = "";

    /// <summary>What an inviter is paid once an invited player finishes a paid match.</summary>
    public string InviteReward { get; init; } = "";
}

/// <summary>A player's name and picture.</summary>
public sealed record PlayerCard
{
    public string UserId { get; init; } = "";
    public string Name { get; init; } = "";
    public string Avatar { get; init; } = "";
}

/// <summary>Another player's card, as the one element of "response"; the bare "null" when there is no such player.</summary>
public sealed record UserByIdReply : GameServerReply
{
    public IReadOnlyList<PlayerCard> Response { get; init; } = [];
}

/// <summary>Games joined and won; this reply has no status.</summary>
public sealed record GameInfoReply : GameServerReply
{
    public string Joined { get; init; } = "";
    public string Winned { get; init; } = "";
}

/// <summary>The week's winnings by rank; position 0 of "Data" is a header row. An empty body when nobody has won.</summary>
public sealed record LeaderboardReply : GameServerReply
{
    [JsonPropertyName("Data")]
    public IReadOnlyList<LeaderboardEntry> Data { get; init; } = [];
}

public sealed record LeaderboardEntry
{
    public string Rank { get; init; } = "";
    public string UserId { get; init; } = "";
    public string Name { get; init; } = "";
    public string Amount { get; init; } = "";
}

/// <summary>The holder of an invite code.</summary>
public sealed record FindPlayerReply : GameServerReply
{
    public PlayerCard Data { get; init; } = new();
}
