using System.Security.Claims;
using Microsoft.AspNetCore.SignalR;
using System.Globalization;
using Quillon.Server.GameServer.Sessions;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Server.Realtime;

/// <summary>
/// Admits a connection to the realtime hubs only with a valid session token (query "access_token" or a Bearer
/// header) and a game version (query "version"). The player's identity is the token's user id, nothing else;
/// a token of a session that has been ended (log-out) is refused as the game server refuses it.
/// </summary>
internal static class RealtimeIdentity
{
    private const string VersionClaim = "quillon:version";

    public static async Task Admit(HttpContext context, Func<Task> next)
    {
        var tokens = context.RequestServices.GetRequiredService<SessionTokens>();
        var token = context.Request.Query["access_token"].ToString();
        var header = context.Request.Headers.Authorization.ToString();
        if (string.IsNullOrEmpty(token) && header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase))
            token = header["Bearer ".Length..].Trim();
        var claims = tokens.ValidateSession(token);
        if (claims == null || await HasEnded(context, claims))
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return;
        }
        var userId = claims.UserId;
        var version = context.Request.Query["version"].ToString();
        if (!IsValidVersion(version))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        context.User = new ClaimsPrincipal(new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, userId), new Claim(VersionClaim, version)], "QuillonSession"));
        await next();
    }

    /// <summary>A game-server account whose sessions were ended (log-out) after this token was issued.</summary>
    private static async Task<bool> HasEnded(HttpContext context, SessionClaims claims)
    {
        if (!long.TryParse(claims.UserId, NumberStyles.None, CultureInfo.InvariantCulture, out var account)
            || context.RequestServices.GetService<GameStore>() is not { } store)
            return false;
        var state = await store.SessionStateAsync(account);
        return state != null && state.Generation != claims.Generation;
    }

    public static (string UserId, string Version) Of(HubCallerContext context)
    {
        var user = context.User ?? throw new HubException("Not signed in");
        var id = user.FindFirstValue(ClaimTypes.NameIdentifier);
        var version = user.FindFirstValue(VersionClaim);
        if (id == null || version == null)
            throw new HubException("Not signed in");
        return (id, version);
    }

    /// <summary>Versions are short plain texts such as "1.4"; they are part of grain keys.</summary>
    public static bool IsValidVersion(string version) =>
        version.Length is > 0 and <= 32 && version.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');
}
