using System.Security.Claims;
using Microsoft.AspNetCore.SignalR;

namespace Quillon.Server.Realtime;

/// <summary>
/// The realtime hubs admit a connection only with a valid session token (the session policy of the shared
/// authentication handler: query "access_token" or a Bearer header, refused with 401) and a game version (query
/// "version", refused with 400). The player's identity is the token's user id, nothing else.
/// </summary>
internal static class RealtimeIdentity
{
    private const string VersionClaim = "quillon:version";

    /// <summary>Runs after authorisation: adds the game version to the signed-in principal.</summary>
    public static async Task RequireVersion(HttpContext context, Func<Task> next)
    {
        var version = context.Request.Query["version"].ToString();
        if (!IsValidVersion(version))
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        context.User.AddIdentity(new ClaimsIdentity([new Claim(VersionClaim, version)]));
        await next();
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
