/*
 * Signs a request in from its Bearer token, leaving the whole judgement to SessionCheck and only
 * translating the answer into ASP.NET Core's result. The token is not looked for in the query
 * string. On success the user id, session generation and, where known, balance become claims that
 * later code can read without checking the token again.
 */
using System.Globalization;
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;
using Quillon.Server.Common.Sessions;

namespace Quillon.Server.GameServer.Sessions;

/// <summary>
/// Reads the session token of the Bearer header and checks it (<see cref="SessionCheck"/>). The principal's name
/// identifier is the token's user id and nothing else.
/// </summary>
public sealed class SessionAuthenticationHandler(
    IOptionsMonitor<SessionAuthenticationOptions> options,
    ILoggerFactory logger,
    UrlEncoder encoder,
    SessionCheck sessions) : AuthenticationHandler<SessionAuthenticationOptions>(options, logger, encoder)
{
    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        var (claims, balance, failure) = await sessions.CheckAsync(SessionCheck.TokenOf(Request, fromQuery: false)).ConfigureAwait(false);
        if (claims is null)
            return AuthenticateResult.Fail(failure ?? SessionAuthentication.MissingOrExpired);
        var identity = new ClaimsIdentity(Scheme.Name);
        identity.AddClaim(new Claim(ClaimTypes.NameIdentifier, claims.UserId));
        identity.AddClaim(new Claim(SessionAuthentication.GenerationClaim, claims.Generation.ToString(CultureInfo.InvariantCulture)));
        // A null balance adds no claim, so readers must treat a missing claim as unknown, not as
        // zero.
        if (balance is { } known)
            identity.AddClaim(new Claim(SessionAuthentication.BalanceClaim, known.ToString(CultureInfo.InvariantCulture)));
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), Scheme.Name));
    }
}
