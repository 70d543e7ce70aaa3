namespace Quillon.Server.Realtime;

/// <summary>Who is whose friend, by the game server's user ids; the social login service keeps the friendships.</summary>
public interface IFriendships
{
    Task<bool> AreFriendsAsync(string userId, string otherUserId, CancellationToken ct);
}
