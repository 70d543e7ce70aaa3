namespace Quillon.Contracts.Requests;

/// <summary>E-mail sign-in.</summary>
public sealed record EmailLoginRequest(string Email, string Password) : GameServerRequest<SignInReply>
{
    public override string Action => "login/ajax_login";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("email", Email), ("password", Password)];
}

/// <summary>A new e-mail account.</summary>
public sealed record RegistrationRequest(string Email, string Password, string Name, string Mobile, string InviteCode) : GameServerRequest<RegistrationReply>
{
    public override string Action => "user/registration";
    public override IReadOnlyList<(string Name, string? Value)> Fields() =>
        [("email", Email), ("password", Password), ("name", Name), ("mobile_no", Mobile), ("invite_code", InviteCode)];
}

/// <summary>
/// A social sign-in (with the social service's <see cref="AccessToken"/>) or, without one, a guest sign-in that
/// returns to the guest account of <see cref="DeviceKey"/>.
/// </summary>
public sealed record SocialLoginRequest(string? UserId, string? Name, string? AvatarUrl, string? AccessToken = null, string? DeviceKey = null) : GameServerRequest<SignInReply>
{
    public const string DeviceKeyField = "device_key";

    public override string Action => "login/social_login";

    public override IReadOnlyList<(string Name, string? Value)> Fields()
    {
        List<(string, string?)> fields = [("user_id", UserId), ("name", Name), ("avatar_url", AvatarUrl)];
        if (AccessToken != null)
            fields.Add(("access_token", AccessToken));
        if (DeviceKey != null)
            fields.Add((DeviceKeyField, DeviceKey));
        return fields;
    }
}

/// <summary>Ends the session on the server.</summary>
public sealed record LogoutRequest(string? UserId) : GameServerRequest<GameServerReply>
{
    public override string Action => "login/logout";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId)];
}

/// <summary>The signed-in player's profile.</summary>
public sealed record UserDataRequest(string? UserId) : GameServerRequest<UserDataReply>
{
    public override string Action => "user/user_data";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId)];
}

/// <summary>Another player's name and picture.</summary>
public sealed record UserByIdRequest(string? UserId) : GameServerRequest<UserByIdReply>
{
    public override string Action => "user/user_byid";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId)];
}

/// <summary>A new name and picture for the signed-in player.</summary>
public sealed record EditProfileRequest(string? UserId, string Name, string Avatar) : GameServerRequest<GameServerReply>
{
    public override string Action => "user/edit_profile";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId), ("name", Name), ("avatar", Avatar)];
}

/// <summary>Games joined and won.</summary>
public sealed record GameInfoRequest(string? UserId) : GameServerRequest<GameInfoReply>
{
    public override string Action => "user/game_info";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId)];
}

/// <summary>The weekly leaderboard.</summary>
public sealed record LeaderboardRequest : GameServerRequest<LeaderboardReply>
{
    public override string Action => "user/lead_week";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [];
}

/// <summary>A player found by their referral code, for a friend request.</summary>
public sealed record FindPlayerRequest(string? UserId, string Code) : GameServerRequest<FindPlayerReply>
{
    public override string Action => "user/find_player";
    public override IReadOnlyList<(string Name, string? Value)> Fields() => [("user_id", UserId), ("code", Code)];
}
