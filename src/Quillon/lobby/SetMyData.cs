using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The match-player panel: the own name and picture beside the waiting room, prepared before every search.</summary>
public sealed class SetMyData : Controller
{
    public Picture? avatar;
    public Label? name;
    public ControlAvatars? controlAvatars;
    public SceneObject? backButton;
    public SceneObject? matchCanvas;

    protected override void Awake()
    {
        var gm = GameManager.Instance;
        gm.matchPlayerObject = SceneObject;
        gm.backButtonMatchPlayers = backButton;
        gm.MatchPlayersCanvas = matchCanvas;
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.Instance;
        if (gm.matchPlayerObject == SceneObject)
            gm.matchPlayerObject = null;
        if (gm.backButtonMatchPlayers == backButton)
            gm.backButtonMatchPlayers = null;
        if (gm.MatchPlayersCanvas == matchCanvas)
            gm.MatchPlayersCanvas = null;
    }

    /// <summary>Shows the own name and picture and prepares the waiting room for a new search.</summary>
    public void MatchPlayer()
    {
        var gm = GameManager.Instance;
        if (name != null)
            name.Text = gm.nameMy ?? "";
        if (avatar != null && gm.avatarMy != null)
            avatar.Sprite = gm.avatarMy;
        controlAvatars?.reset();
    }

    public void setBackButton(bool active) => backButton?.SetActive(active);
}
