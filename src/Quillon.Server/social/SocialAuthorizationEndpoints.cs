/*
 * Serves the browser's authorisation request and the exchange of codes and refresh tokens. Both
 * handlers start from the request OpenIddict has parsed and answer with a sign-in or a refusal on
 * its server scheme, which leaves issuing codes and tokens to OpenIddict. The authorisation
 * handler sends a visitor without an account to the sign-in page, shows the permission question on
 * GET and acts on the answer on POST. The token handler loads the account again and builds the
 * principal with the same method, so claims are decided in one place.
 */
using System.Collections.Immutable;
using System.Security.Claims;
using Microsoft.AspNetCore;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using OpenIddict.Abstractions;
using OpenIddict.Server.AspNetCore;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Quillon.Server.Social;

/// <summary>
/// The authorisation page (sign in first, then the permission question) and the token exchange, both behind the
/// provider's own checks of the request (client, redirect, PKCE).
/// </summary>
public static class SocialAuthorizationEndpoints
{
    private const string Server = OpenIddictServerAspNetCoreDefaults.AuthenticationScheme;

    /// <summary>Form fields of the permission question that are not the authorisation request's own.</summary>
    private static readonly string[] ownFields = ["__RequestVerificationToken", "decision", "grant"];

    public static void Map(RouteGroupBuilder group)
    {
        // The automatic antiforgery check is off, so AuthorizeAsync hands the IAntiforgery to
        // FormAsync itself before it reads the decision.
        group.MapMethods("/connect/authorize", ["GET", "POST"], AuthorizeAsync).DisableAntiforgery();
        group.MapPost("/connect/token", TokenAsync).DisableAntiforgery();
    }

    private static async Task<IResult> AuthorizeAsync(HttpContext http, SocialDirectory directory, IAntiforgery af, SocialAddresses addresses)
    {
        var request = http.GetOpenIddictServerRequest();
        if (request is null)
            return SocialAccountEndpoints.Html(SocialPages.Notice("Not a sign-in request", "Open this page from the game."), 400);
        // On a POST the request also holds the form's own fields. Without this filter they would
        // end up in the sign-in redirect. Values that are not strings are left out because a query
        // or hidden field carries only text.
        var parameters = request.GetParameters()
            .Where(p => !ownFields.Contains(p.Key) && p.Value.GetRawValue() is string)
            .Select(p => new KeyValuePair<string, string>(p.Key, (string)p.Value.GetRawValue()!))
            .ToList();
        var cookie = await http.AuthenticateAsync(SocialSetup.CookieScheme).ConfigureAwait(false);
        // The cookie only names the account; the row is read on each request, so a cookie whose
        // account is gone counts as signed out.
        var user = cookie.Principal?.FindFirstValue(Claims.Subject) is { } id ? await directory.FindAsync(id, http.RequestAborted).ConfigureAwait(false) : null;
        // The whole request is rebuilt as one address, also when it came as a POST, and escaped
        // below into a single returnUrl value. Without the escaping, its own "&" would end
        // returnUrl early.
        var here = SocialOptions.PathBase + "/connect/authorize" + QueryString.Create(parameters!);
        if (user is null)
            return Results.Redirect(SocialOptions.PathBase + "/account/signin?returnUrl=" + Uri.EscapeDataString(here));

        var asked = request.GetScopes();
        if (HttpMethods.IsGet(http.Request.Method))
            return SocialAccountEndpoints.Html(SocialPages.Consent(user.Name, addresses.Picture(user.Id, 112), asked, parameters, SocialAccountEndpoints.Token(af, http)));

        if (await SocialAccountEndpoints.FormAsync(http, af).ConfigureAwait(false) is not { } form)
            return SocialAccountEndpoints.Expired();
        // Only the exact word "allow" goes on; a missing field counts as a refusal too.
        if (form["decision"] != "allow")
        {
            return Results.Forbid(new AuthenticationProperties(new Dictionary<string, string?>
            {
                [OpenIddictServerAspNetCoreConstants.Properties.Error] = Errors.AccessDenied,
                [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = "The player did not allow the sign-in.",
            }), [Server]);
        }
        var granted = form["grant"].Where(g => g is not null).Select(g => g!).ToHashSet(StringComparer.Ordinal);
        // Starts from what was asked, so a posted grant for anything else adds nothing. Asked for
        // the profile, the e-mail and offline access with the e-mail box unticked, this keeps the
        // profile (required) and offline access and drops the e-mail. An asked scope that is
        // neither offline access nor in Permissions is dropped without an error.
        var scopes = asked.Where(s => s == OpenIddictConstants.Scopes.OfflineAccess
            || SocialPages.Permissions.Any(p => p.Scope == s && (p.Required || granted.Contains(s)))).ToImmutableArray();
        return Results.SignIn(Principal(user, scopes), null, Server);
    }

    private static async Task<IResult> TokenAsync(HttpContext http, SocialDirectory directory)
    {
        var request = http.GetOpenIddictServerRequest();
        if (request is null || !(request.IsAuthorizationCodeGrantType() || request.IsRefreshTokenGrantType()))
            return Refuse(Errors.UnsupportedGrantType, "Only codes and refresh tokens are exchanged here.");
        // On the server scheme this returns the principal kept in the code or refresh token, not
        // the browser's cookie.
        var result = await http.AuthenticateAsync(Server).ConfigureAwait(false);
        // Reading the account again stops refreshes for a deleted one and puts the current name
        // and e-mail in the new tokens.
        var user = result.Principal?.GetClaim(Claims.Subject) is { } id ? await directory.FindAsync(id, http.RequestAborted).ConfigureAwait(false) : null;
        if (user is null)
            return Refuse(Errors.InvalidGrant, "The account no longer exists.");
        // The scopes come from the stored principal, so a refresh keeps what the player granted.
        return Results.SignIn(Principal(user, result.Principal!.GetScopes()), null, Server);
    }

    /// <summary>The player as the tokens carry them: id, name, the e-mail when granted, the granted scopes, the game server as audience.</summary>
    private static ClaimsPrincipal Principal(SocialUser user, ImmutableArray<string> scopes)
    {
        var identity = new ClaimsIdentity(Server, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, user.Id).SetClaim(Claims.Name, user.Name);
        if (scopes.Contains(GraphEndpoints.Email))
            identity.SetClaim(Claims.Email, user.Email);
        identity.SetScopes(scopes);
        identity.SetResources(SocialSetup.Audience);
        // OpenIddict leaves a claim without a destination out of the tokens. This covers the
        // claims present now, so it has to come after the claims are set.
        identity.SetDestinations(_ => [Destinations.AccessToken]);
        return new ClaimsPrincipal(identity);
    }

    private static IResult Refuse(string error, string description) =>
        Results.Forbid(new AuthenticationProperties(new Dictionary<string, string?>
        {
            [OpenIddictServerAspNetCoreConstants.Properties.Error] = error,
            [OpenIddictServerAspNetCoreConstants.Properties.ErrorDescription] = description,
        }), [Server]);
}
