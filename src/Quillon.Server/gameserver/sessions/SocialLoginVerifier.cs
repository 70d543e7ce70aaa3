using OpenIddict.Abstractions;
using OpenIddict.Validation;
using Quillon.Server.Social;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Quillon.Server.GameServer.Sessions;

/// <summary>
/// Checks an access token with the social login service (signature, issuer, audience, expiry) and that it
/// was issued to the social id that signs in; after the sign-in it tells the service the game's account id.
/// </summary>
public sealed class SocialLoginVerifier(OpenIddictValidationService validation, IServiceScopeFactory scopes, SocialSchema schema, ILogger<SocialLoginVerifier> log)
    : ISocialLoginVerifier
{
    public async Task<bool> VerifyAsync(string socialId, string accessToken, CancellationToken ct = default)
    {
        try
        {
            var principal = await validation.ValidateAccessTokenAsync(accessToken, ct).ConfigureAwait(false);
            return principal.GetClaim(Claims.Subject) == socialId && principal.HasScope(GraphEndpoints.PublicProfile);
        }
        catch (OpenIddictExceptions.ProtocolException e)
        {
            if (log.IsEnabled(LogLevel.Information))
                log.LogInformation("Social token refused: {Error} {Description}", e.Error, e.ErrorDescription);
            return false;
        }
    }

    public async Task AccountLinkedAsync(string socialId, string userId, CancellationToken ct = default)
    {
        await schema.Ready.WaitAsync(ct).ConfigureAwait(false);
        await using var scope = scopes.CreateAsyncScope();
        await scope.ServiceProvider.GetRequiredService<SocialDirectory>().LinkAppUserAsync(socialId, userId, ct).ConfigureAwait(false);
    }
}
