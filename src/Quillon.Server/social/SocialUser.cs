namespace Quillon.Server.Social;

/// <summary>An account of the social login service.</summary>
public sealed class SocialUser
{
    /// <summary>The social id: a random 16-digit number, the subject of its tokens.</summary>
    public string Id { get; set; } = "";

    /// <summary>Lower-case e-mail address, unique.</summary>
    public string Email { get; set; } = "";

    public string Name { get; set; } = "";

    public string PasswordHash { get; set; } = "";

    /// <summary>The game's account id of this user once the game server verified one of its tokens.</summary>
    public string? AppUserId { get; set; }

    public long CreatedAt { get; set; }
}
