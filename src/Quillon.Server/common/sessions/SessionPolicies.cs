using Microsoft.AspNetCore.Authorization;

namespace Quillon.Server.Common.Sessions;

/// <summary>The authorisation policy over the session scheme (the entry script and the hubs check sessions themselves).</summary>
public static class SessionPolicies
{
    /// <summary>A valid session token of a session that has not ended (the ads service).</summary>
    public const string Session = "session";

    public static void Add(AuthorizationBuilder builder) =>
        builder.AddPolicy(Session, p => p.AddAuthenticationSchemes(SessionAuthentication.Scheme).RequireAuthenticatedUser());
}
