namespace Quillon.Server.GameServer.Sessions;

/// <summary>
/// Asks the social login service whether an access token belongs to a social id. The game server hands out an
/// existing social account only after this says yes.
/// </summary>
public interface ISocialLoginVerifier
{
    Task<bool> VerifyAsync(string socialId, string accessToken, CancellationToken ct = default);

    /// <summary>Tells the service which account of the game a verified social id signed in to.</summary>
    Task AccountLinkedAsync(string socialId, string userId, CancellationToken ct = default) => Task.CompletedTask;
}
