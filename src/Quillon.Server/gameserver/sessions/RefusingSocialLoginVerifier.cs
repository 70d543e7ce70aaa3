namespace Quillon.Server.GameServer.Sessions;

/// <summary>The default verifier: no social service is connected, so no access token is known and every one is refused.</summary>
public sealed class RefusingSocialLoginVerifier : ISocialLoginVerifier
{
    public Task<bool> VerifyAsync(string socialId, string accessToken, CancellationToken ct = default) => Task.FromResult(false);
}
