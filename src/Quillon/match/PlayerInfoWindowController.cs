using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>The info window of a tapped player: picture, name, what kind of player, and the friend menu's add button.</summary>
public sealed class PlayerInfoWindowController : Controller
{
    public Label? NameText, KindText;
    public Picture? Avatar;
    /// <summary>The friend menu that opens and closes this window.</summary>
    public PlayFabAddFriend? friendMenu;

    public void Show(PlayerObject player)
    {
        if (NameText != null)
            NameText.Text = player.name ?? "";
        if (KindText != null)
            KindText.Text = player.isBot ? "Computer player" : "Online player";
        if (Avatar != null && player.avatar != null)
            Avatar.Sprite = player.avatar;
        if (friendMenu != null)
            friendMenu.friendID = player.id;
        friendMenu?.showMenu();
    }
}
