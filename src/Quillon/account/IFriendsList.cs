namespace Quillon.Account;

/// <summary>The friends menu, as the social login manager fills it.</summary>
public interface IFriendsList
{
    void AddFacebookFriend(string friendsNames, string friendsIDs, string friendsAvatars);
}
