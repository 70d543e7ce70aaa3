using Quillon.Platform;

namespace Quillon.Friends;

/// <summary>The fields of one friend row: whose it is and its status indicator.</summary>
public sealed class PlayFabFriendScript : Component
{
    public string playfabID = "";
    public Picture? statusIndicator;
    public Label? statusIndicatorText;
}
