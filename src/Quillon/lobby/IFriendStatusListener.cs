namespace Quillon.Lobby;

/// <summary>The open friends menu, told of every friend's status change.</summary>
public interface IFriendStatusListener
{
    void updateFriendStatus(int status, string user);
}
