using System.Security.Claims;
using Microsoft.AspNetCore.Authorization;
using Quillon.Server.Common;

namespace Quillon.Server.Common.Sessions;

/// <summary>
/// The authorisation policies over the session scheme. Failures carry the refusal text the game reads as their reason.
/// </summary>
public static class SessionPolicies
{
    /// <summary>A valid session token of a session that has not ended (the realtime hubs).</summary>
    public const string Session = "session";

    /// <summary>A session of an account of this game server.</summary>
    public const string SignedIn = "signed-in";

    /// <summary>Signed in, and the form's "user_id" (the resource, a <see cref="FormUserId"/>) is the token's user.</summary>
    public const string Owner = "owner";

    public static void Add(AuthorizationBuilder builder)
    {
        builder.AddPolicy(Session, p => p.AddAuthenticationSchemes(SessionAuthentication.Scheme).RequireAuthenticatedUser());
        builder.AddPolicy(SignedIn, p => p.AddAuthenticationSchemes(SessionAuthentication.Scheme).RequireAuthenticatedUser()
            .AddRequirements(new AccountRequirement()));
        builder.AddPolicy(Owner, p => p.AddAuthenticationSchemes(SessionAuthentication.Scheme).RequireAuthenticatedUser()
            .AddRequirements(new FormOwnerRequirement(), new AccountRequirement()));
    }

    /// <summary>The first failure reason of a refused authorisation, as a refusal text.</summary>
    public static string RefusalOf(AuthorizationResult result) =>
        result.Failure?.FailureReasons.FirstOrDefault()?.Message ?? SessionAuthentication.MissingOrExpired;

    /// <summary>The token's user is an account here (the session check read its balance).</summary>
    private sealed class AccountRequirement : AuthorizationHandler<AccountRequirement>, IAuthorizationRequirement
    {
        protected override Task HandleRequirementAsync(AuthorizationHandlerContext context, AccountRequirement requirement)
        {
            if (context.User.HasClaim(c => c.Type == SessionAuthentication.BalanceClaim))
                context.Succeed(requirement);
            else
                context.Fail(new AuthorizationFailureReason(this, Fields.UserId(context.User.FindFirstValue(ClaimTypes.NameIdentifier), out _)
                    ? SessionAuthentication.UnknownUser
                    : SessionAuthentication.MissingOrExpired));
            return Task.CompletedTask;
        }
    }

    private sealed class FormOwnerRequirement : AuthorizationHandler<FormOwnerRequirement, FormUserId>, IAuthorizationRequirement
    {
        protected override Task HandleRequirementAsync(AuthorizationHandlerContext context, FormOwnerRequirement requirement, FormUserId resource)
        {
            string? refusal = null;
            if (string.IsNullOrEmpty(resource.Value))
                refusal = "Missing user_id";
            else if (!Fields.UserId(resource.Value, out var owner))
                refusal = "Invalid user_id";
            else if (!Fields.UserId(context.User.FindFirstValue(ClaimTypes.NameIdentifier), out var tokenUser) || tokenUser != owner)
                refusal = "This session belongs to another player";
            if (refusal is null)
                context.Succeed(requirement);
            else
                context.Fail(new AuthorizationFailureReason(this, refusal));
            return Task.CompletedTask;
        }
    }
}

/// <summary>The "user_id" field of a form, as the resource of the owner policy.</summary>
public sealed record FormUserId(string? Value);
