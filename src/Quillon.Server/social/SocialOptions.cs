namespace Quillon.Server.Social;

/// <summary>Settings of the social login service, bound from the "Social" section.</summary>
public sealed class SocialOptions
{
    public const string Section = "Social";

    /// <summary>The path the service is served under.</summary>
    public const string PathBase = "/social";

    /// <summary>The game's client id (its application id at the service).</summary>
    public string ClientId { get; set; } = "quillon-game";

    /// <summary>
    /// The address players reach this host at (scheme, host, port), used in picture addresses. Empty: the first
    /// address the host listens on.
    /// </summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>RSA private key (PEM) that signs tokens. Empty: generated once and kept in the data folder.</summary>
    public string SigningKey { get; set; } = "";

    /// <summary>Key (base64, 32 bytes) that encrypts codes and refresh tokens. Empty: generated once and kept in the data folder.</summary>
    public string EncryptionKey { get; set; } = "";

    public TimeSpan AccessTokenLifetime { get; set; } = TimeSpan.FromHours(1);

    /// <summary>How long the game may sign in again without the browser.</summary>
    public TimeSpan RefreshTokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>Refuse plain-http requests to the authorisation and token endpoints (set behind a TLS front).</summary>
    public bool RequireHttps { get; set; }

    /// <summary>Friends one account may have.</summary>
    public int MaxFriends { get; set; } = 200;

    /// <summary>Friend requests one account may have waiting for an answer: at most this many sent, and this many received.</summary>
    public int MaxPendingRequests { get; set; } = 50;

    /// <summary>How long a friend request waits for its answer before it is dropped.</summary>
    public TimeSpan FriendRequestLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>Sign-in and sign-up form posts per client address and minute.</summary>
    public int FormRateLimit { get; set; } = 30;
}
