using Quillon.Platform;
using Quillon.State;

namespace Quillon.Account;

/// <summary>
/// The player-info window: the player's picture, name, games and wins, and the way to edit the profile (for the
/// player's own seat) or to ask for friendship (anyone else).
/// </summary>
public sealed class PlayerInfoController : Controller
{
    public SceneObject? window;
    public Label? playername;
    public Picture? avatar;
    public Sprite? defaultAvatar;
    public SceneObject? addFriendButton, editProfileButton;
    public SceneObject? FourPlayerWinsValue, FourPlayerWinsText;
    public Label? gamesValue, winsValue, referralValue;
    /// <summary>The seat shown: 0 is the player.</summary>
    public int index;

    protected override void Start()
    {
        if (!StaticStrings.isFourPlayerModeEnabled)
        {
            FourPlayerWinsValue?.SetActive(false);
            FourPlayerWinsText?.SetActive(false);
        }
    }

    public void ShowPlayerInfo(int index)
    {
        this.index = index;
        var gm = GameManager.Instance;
        defaultAvatar = gm.avatarMy;
        if (playername != null)
            playername.Text = gm.nameMy ?? "";
        if (avatar != null && defaultAvatar != null)
            avatar.Sprite = defaultAvatar;
        if (Mainmenumanager.instance is { } menu)
        {
            Copy(menu.view.joinned, gamesValue);
            Copy(menu.view.winner, winsValue);
            Copy(menu.view.referal, referralValue);
        }
        addFriendButton?.SetActive(index != 0);
        editProfileButton?.SetActive(index == 0);
        if (window != null)
            Ui.ShowWindow(window);
    }

    private static void Copy(Label? from, Label? to)
    {
        if (from != null && to != null)
            to.Text = from.Text;
    }
}
