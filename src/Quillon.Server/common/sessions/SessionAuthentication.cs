namespace Quillon.Server.Common.Sessions;

/// <summary>The session-token authentication scheme, its claims and the refusal texts the game reads.</summary>
public static class SessionAuthentication
{
    public const string Scheme = "QuillonSession";

    /// <summary>The session generation the token was issued for.</summary>
    public const string GenerationClaim = "quillon:generation";

    /// <summary>The account's balance read with the session check; present only when the token's user is an account here.</summary>
    public const string BalanceClaim = "quillon:balance";

    public const string MissingOrExpired = "Sign in again: the session is missing or has expired";
    public const string Ended = "Sign in again: this session has ended";
    public const string UnknownUser = "Unknown user";
}
