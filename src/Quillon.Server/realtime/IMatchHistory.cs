namespace Quillon.Server.Realtime;

/// <summary>What admission asks of the game server's accounts: whether one has played a refereed match.</summary>
public interface IMatchHistory
{
    /// <summary>Whether the account has finished a paid match with a place its room's referee recorded.</summary>
    Task<bool> HasPlayedAsync(long id);
}
