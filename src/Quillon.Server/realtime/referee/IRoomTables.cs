namespace Quillon.Server.Realtime.Referee;

/// <summary>The game server's list of tables, which a room's stake must be on.</summary>
public interface IRoomTables
{
    /// <summary>
    /// Null when a room named <paramref name="roomName"/> may stake <paramref name="stake"/> (0: nothing at stake);
    /// otherwise the refusal. A room registered with the game server under that name (a private room or tournament
    /// code) must stake what it was registered with.
    /// </summary>
    Task<string?> RefuseAsync(string roomName, long stake);

    /// <summary>Whether the player <paramref name="userId"/> is an account whose balance is below an entry of <paramref name="stake"/> now.</summary>
    Task<bool> IsShortAsync(string userId, long stake);
}
