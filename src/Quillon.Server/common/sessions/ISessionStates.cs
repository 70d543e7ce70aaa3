namespace Quillon.Server.Common.Sessions;

/// <summary>What the session check asks of the game server's accounts.</summary>
public interface ISessionStates
{
    /// <summary>The account's session generation and balance; null when there is no such account.</summary>
    Task<SessionState?> SessionStateAsync(long id);
}

/// <summary>What the session check reads of an account: its session generation and its balance at that moment.</summary>
public sealed record SessionState(long Generation, long Balance);
