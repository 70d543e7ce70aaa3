using Microsoft.AspNetCore.Authentication;

namespace Quillon.Server.Common.Sessions;

public sealed class SessionAuthenticationOptions : AuthenticationSchemeOptions
{
    /// <summary>Paths whose requests may carry the token as the query value "access_token" (WebSocket clients cannot set headers).</summary>
    public List<PathString> QueryTokenPaths { get; } = [];
}
