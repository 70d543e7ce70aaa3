using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.Routing.Matching;

namespace Quillon.Server.GameServer.Api;

/// <summary>
/// The entry script is mapped twice: once for the sign-in actions (under the sign-in rate-limit policy) and once for
/// the rest. This picks the endpoint from the action the query resolves to, so every spelling of the path that
/// reaches the entry script (case, trailing slash) is limited alike.
/// </summary>
internal sealed class SignInMatcherPolicy(IndexPhpEndpoint endpoint) : MatcherPolicy, IEndpointSelectorPolicy
{
    public override int Order => 0;

    public bool AppliesToEndpoints(IReadOnlyList<Endpoint> endpoints) => endpoints.Any(e => e.Metadata.GetMetadata<EntryScript>() is not null);

    public Task ApplyAsync(HttpContext httpContext, CandidateSet candidates)
    {
        var signIn = endpoint.ActionOf(httpContext.Request)?.SignIn == true;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (candidates.IsValidCandidate(i) && candidates[i].Endpoint.Metadata.GetMetadata<EntryScript>() is { } script)
                candidates.SetValidity(i, script.SignIn == signIn);
        }
        return Task.CompletedTask;
    }
}

/// <summary>Marks an endpoint of the entry script: the one for sign-in actions or the one for the others.</summary>
internal sealed record EntryScript(bool SignIn);
