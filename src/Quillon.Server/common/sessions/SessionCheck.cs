namespace Quillon.Server.Common.Sessions;

/// <summary>What a session check found: the token's claims and, for an account here, its balance; or why it failed.</summary>
public readonly record struct SessionCheckResult(SessionClaims? Claims, long? Balance, string? Failure);

/// <summary>
/// Checks a session token's signature and expiry and, for an account of this game server, that its session has not
/// been ended since. Needs no request scope, so a connection that stays open keeps nothing of the check.
/// </summary>
public sealed class SessionCheck(SessionTokens tokens, ISessionStates store)
{
    public Task<SessionCheckResult> CheckAsync(string? token) =>
        tokens.ValidateSession(token) is { } claims ? CheckAsync(claims) : Task.FromResult(new SessionCheckResult(null, null, SessionAuthentication.MissingOrExpired));

    /// <summary>The second half of <see cref="CheckAsync(string?)"/>: for claims of a valid token, whether the session still stands.</summary>
    public async Task<SessionCheckResult> CheckAsync(SessionClaims claims)
    {
        if (Fields.UserId(claims.UserId, out var account) && await store.SessionStateAsync(account).ConfigureAwait(false) is { } state)
            return state.Generation != claims.Generation ? new(null, null, SessionAuthentication.Ended) : new(claims, state.Balance, null);
        return new(claims, null, null);
    }

    /// <summary>The claims of a token whose signature and expiry hold (the first half of the check, without the database).</summary>
    public SessionClaims? Claims(string? token) => tokens.ValidateSession(token);

    /// <summary>The Bearer header's token, or with <paramref name="fromQuery"/> (WebSocket clients cannot set headers) the query's "access_token".</summary>
    public static string? TokenOf(HttpRequest request, bool fromQuery)
    {
        var header = request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        if (header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase))
            return header[bearer.Length..].Trim();
        return fromQuery ? request.Query["access_token"].ToString() : null;
    }
}
