/*
 * Runs the browser side of signing in: pages with forms, the posts that check them, and a cookie
 * that records the result. A GET page embeds an antiforgery token and a return address; the post
 * passes through FormAsync, which checks the token, then asks SocialDirectory for the user, sets
 * the cookie and redirects. A failed attempt shows the same form again with status 400, a fresh
 * token and the typed values except the password. The return address goes through SafeReturn both
 * when the page is shown and when the form comes back.
 */
using System.Security.Claims;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Quillon.Server.Social;

/// <summary>The service's own sign-in, sign-up and sign-out pages, which the authorisation page sends the player to.</summary>
public static class SocialAccountEndpoints
{
    /// <summary>Largest form body of the service's pages and token exchange.</summary>
    public const int MaxFormBytes = 16 * 1024;

    public static void Map(RouteGroupBuilder group)
    {
        group.MapGet("/account/signin", (HttpContext http, IAntiforgery af, string? returnUrl) =>
            Html(SocialPages.SignIn(SafeReturn(returnUrl), Token(af, http))));
        group.MapGet("/account/signup", (HttpContext http, IAntiforgery af, string? returnUrl) =>
            Html(SocialPages.SignUp(SafeReturn(returnUrl), Token(af, http))));
        // DisableAntiforgery turns off only the framework's own check; the handlers call
        // FormAsync, which validates the token and lets them answer with the "Page expired"
        // notice.
        group.MapPost("/account/signin", SignInAsync).RequireRateLimiting(SocialSetup.FormPolicy).DisableAntiforgery();
        group.MapPost("/account/signup", SignUpAsync).RequireRateLimiting(SocialSetup.FormPolicy).DisableAntiforgery();
        group.MapGet("/account/signout", async (HttpContext http) =>
        {
            await http.SignOutAsync(SocialSetup.CookieScheme).ConfigureAwait(false);
            return Results.Redirect(SocialOptions.PathBase + "/account/signin");
        });
        group.MapGet("/account/done", () => Html(SocialPages.Notice("You are signed in", "You can close this page.")));
    }

    private static async Task<IResult> SignInAsync(HttpContext http, IAntiforgery af, SocialDirectory directory)
    {
        if (await FormAsync(http, af).ConfigureAwait(false) is not { } form)
            return Expired();
        var returnUrl = SafeReturn(form["returnUrl"]);
        var email = form["email"].ToString();
        var user = await directory.CheckPasswordAsync(email, form["password"].ToString(), http.RequestAborted).ConfigureAwait(false);
        // One message covers an unknown address and a wrong password, so the page does not tell
        // which it was. The echoed address is cut to 254 characters.
        if (user is null)
            return Html(SocialPages.SignIn(returnUrl, Token(af, http), Clip(email, 254), "Wrong e-mail address or password."), 400);
        await SignInCookieAsync(http, user).ConfigureAwait(false);
        return Results.Redirect(returnUrl);
    }

    private static async Task<IResult> SignUpAsync(HttpContext http, IAntiforgery af, SocialDirectory directory)
    {
        if (await FormAsync(http, af).ConfigureAwait(false) is not { } form)
            return Expired();
        var returnUrl = SafeReturn(form["returnUrl"]);
        string email = form["email"].ToString(), name = form["name"].ToString(), password = form["password"].ToString();
        var refusal = SocialDirectory.SignUpRefusal(email, name, password);
        // The directory is asked to create the account only when the input passed the checks. A
        // null user with no refusal therefore comes from CreateAsync, and is reported as an
        // address already in use.
        var user = refusal is null ? await directory.CreateAsync(email, name, password, http.RequestAborted).ConfigureAwait(false) : null;
        if (user is null)
        {
            refusal ??= "This e-mail address already has an account. Sign in instead.";
            return Html(SocialPages.SignUp(returnUrl, Token(af, http), Clip(email, 254), Clip(name, SocialDirectory.MaxNameLength), refusal), 400);
        }
        await SignInCookieAsync(http, user).ConfigureAwait(false);
        return Results.Redirect(returnUrl);
    }

    /// <summary>The posted form once its antiforgery token checks out; null otherwise.</summary>
    internal static async Task<IFormCollection?> FormAsync(HttpContext http, IAntiforgery af)
    {
        // Form type and declared length are checked before any of the body is read.
        if (!http.Request.HasFormContentType || http.Request.ContentLength > MaxFormBytes)
            return null;
        try
        {
            // Reading happens inside the try, so a malformed or interrupted body ends as null, and
            // the caller shows the expired page.
            var form = await http.Request.ReadFormAsync(http.RequestAborted).ConfigureAwait(false);
            return await af.IsRequestValidAsync(http).ConfigureAwait(false) ? form : null;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }

    /// <summary>
    /// GetAndStoreTokens also sets the matching cookie on the response, so it has to run before the
    /// response starts; the token in the form is valid only together with that cookie.
    /// </summary>
    internal static string Token(IAntiforgery af, HttpContext http) => af.GetAndStoreTokens(http).RequestToken ?? "";

    internal static IResult Html(string page, int status = 200) => Results.Content(page, "text/html; charset=utf-8", null, status);

    internal static IResult Expired() =>
        Html(SocialPages.Notice("Page expired", "This form was open too long or came from elsewhere. Go back to the game and try again."), 400);

    /// <summary>Only the service's own authorisation page is a place to return to; anything else goes to the done page.</summary>
    internal static string SafeReturn(string? returnUrl)
    {
        const string authorize = SocialOptions.PathBase + "/connect/authorize?";
        return returnUrl is { Length: <= 4096 } r && r.StartsWith(authorize, StringComparison.Ordinal) && !r.Contains('\\') && !r.Contains("//", StringComparison.Ordinal)
            ? r
            : SocialOptions.PathBase + "/account/done";
    }

    private static Task SignInCookieAsync(HttpContext http, SocialUser user)
    {
        // Passing an authentication type makes the identity count as authenticated; the other two
        // arguments tell it which claim types hold the name and the roles.
        var identity = new ClaimsIdentity(SocialSetup.CookieScheme, Claims.Name, Claims.Role);
        identity.AddClaim(new Claim(Claims.Subject, user.Id));
        identity.AddClaim(new Claim(Claims.Name, user.Name));
        return http.SignInAsync(SocialSetup.CookieScheme, new ClaimsPrincipal(identity));
    }

    private static string Clip(string text, int max) => text.Length > max ? text[..max] : text;
}
