namespace Quillon.Server.GameServer.Sessions;

/// <summary>
/// Asks the social login service whether an access token belongs to a social id. The game server hands out an
/// existing social account only after this says yes.
/// </summary>
public interface ISocialLoginVerifier
{
    Task<bool> VerifyAsync(string socialId, string accessToken, CancellationToken ct = default);
}
