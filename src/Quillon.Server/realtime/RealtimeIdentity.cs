using System.Globalization;
using System.Security.Claims;
using Microsoft.AspNetCore.SignalR;
using Quillon.Server.Common.Sessions;

namespace Quillon.Server.Realtime;

/// <summary>
/// The realtime hubs admit a connection only with a valid session token (query "access_token" or a Bearer header,
/// refused with 401) and a game version (query "version", refused with 400). The player's identity is the token's
/// user id, nothing else.
/// </summary>
internal static class RealtimeIdentity
{
    private const string VersionClaim = "quillon:version";

    /// <summary>
    /// Checks the token, the version, then whether the gate already knows it would refuse the connection (so a
    /// client retrying against a full instance costs no database read), then the session. The principal holds the
    /// user id, the session generation (checked again once the connection's session watch stands) and the version.
    /// A check that completes at once hands the request on without an awaiting frame kept for the connection's lifetime.
    /// </summary>
    public static Task Admit(HttpContext context, SessionCheck sessions, ConnectionGate gate, RequestDelegate next)
    {
        if (sessions.Claims(SessionCheck.TokenOf(context.Request, fromQuery: true)) is not { } claims)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return Task.CompletedTask;
        }
        var version = context.Request.Query["version"].ToString();
        if (!IsValidVersion(version))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return Task.CompletedTask;
        }
        if (gate.KnownRefusal(context, claims.UserId) is { } refused)
        {
            context.Response.StatusCode = refused.Status;
            return context.Response.WriteAsync(refused.Text);
        }
        var check = sessions.CheckAsync(claims);
        if (!check.IsCompletedSuccessfully)
            return AdmitLater(context, check, version, next);
        return Admitted(context, check.Result, version) ? next(context) : Task.CompletedTask;
    }

    private static async Task AdmitLater(HttpContext context, Task<SessionCheckResult> check, string version, RequestDelegate next)
    {
        if (Admitted(context, await check.ConfigureAwait(false), version))
            await next(context).ConfigureAwait(false);
    }

    private static bool Admitted(HttpContext context, SessionCheckResult check, string version)
    {
        if (check.Claims is not { } claims)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            return false;
        }
        context.User = new ClaimsPrincipal(new ClaimsIdentity(
            [
                new Claim(ClaimTypes.NameIdentifier, claims.UserId),
                new Claim(SessionAuthentication.GenerationClaim, claims.Generation.ToString(CultureInfo.InvariantCulture)),
                new Claim(VersionClaim, version),
            ], SessionAuthentication.Scheme));
        return true;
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
