using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Server.GameServer.Sessions;

/// <summary>
/// Reads the session token (Bearer header, or "access_token" on the query of the paths that allow it), checks its
/// signature and expiry, and for an account of this game server that its session has not been ended since. The
/// principal's name identifier is the token's user id and nothing else.
/// </summary>
public sealed class SessionAuthenticationHandler(
    IOptionsMonitor<SessionAuthenticationOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    SessionTokens tokens,
    GameStore store) : AuthenticationHandler<SessionAuthenticationOptions>(options, logger, encoder)
{
    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var claims = tokens.ValidateSession(TokenOf(Request));
        if (claims is null)
            return AuthenticateResult.Fail(SessionAuthentication.MissingOrExpired);
        var identity = new ClaimsIdentity(Scheme.Name);
        identity.AddClaim(new Claim(ClaimTypes.NameIdentifier, claims.UserId));
        identity.AddClaim(new Claim(SessionAuthentication.GenerationClaim, claims.Generation.ToString(CultureInfo.InvariantCulture)));
        if (Fields.UserId(claims.UserId, out var account) && await store.SessionStateAsync(account).ConfigureAwait(false) is { } state)
        {
            if (state.Generation != claims.Generation)
                return AuthenticateResult.Fail(SessionAuthentication.Ended);
            identity.AddClaim(new Claim(SessionAuthentication.BalanceClaim, state.Balance.ToString(CultureInfo.InvariantCulture)));
        }
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name));
    }

    private string? TokenOf(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string bearer = "Bearer ";
        if (header.StartsWith(bearer, StringComparison.OrdinalIgnoreCase))
            return header[bearer.Length..].Trim();
        foreach (var path in Options.QueryTokenPaths)
            if (request.Path.StartsWithSegments(path))
                return request.Query["access_token"].ToString();
        return null;
    }
}
