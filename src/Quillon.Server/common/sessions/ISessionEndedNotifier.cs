namespace Quillon.Server.Common.Sessions;

/// <summary>Tells whoever holds open connections of an account that its sessions have ended (logout).</summary>
public interface ISessionEndedNotifier
{
    /// <summary>Runs <paramref name="onEnded"/> when the user's sessions end; dispose the result when the connection closes.</summary>
    IDisposable Watch(string userId, Action onEnded);

    void SessionsEnded(string userId);
}
