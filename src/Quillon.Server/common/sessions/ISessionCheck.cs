namespace Quillon.Server.Common.Sessions;

/// <summary>Reads whether a session is still live: its account's sessions have not been ended since its token was issued.</summary>
public interface ISessionCheck
{
    /// <param name="generation">the session generation the token was issued for</param>
    Task<bool> IsLiveAsync(string userId, long generation);
}
