using System.Globalization;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The table button: checks the chosen table's entry fee against the balance and starts its public search.</summary>
public sealed class SelectedTabluButtonClicked : Controller
{
    public int tableNumber;
    public SceneObject? low_Balance;
    /// <summary>Whose offline mode and table number apply.</summary>
    public InitMenuScript? menu;
    /// <summary>Starts the search for the table set in the shared state (the scene's way in, which signs in first if needed).</summary>
    public Action? search;

    protected override void Awake() => SceneObject.GetComponent<Button>()?.onClick.AddListener(startGame);

    public void startGame()
    {
        var gm = GameManager.Instance;
        gm.GameScene = "GameScene";
        if (string.IsNullOrEmpty(gm.fee))
            gm.fee = "0";
        if (!int.TryParse(gm.fee, NumberStyles.None, CultureInfo.InvariantCulture, out var fee) || !TableStakes.CanAfford(gm, fee))
        {
            low_Balance?.SetActive(true);
            return;
        }
        low_Balance?.SetActive(false);
        menu?.startQuickGameTableNumer(tableNumber, fee);
        if (menu is { offlineMode: true })
        {
            if (!gm.gameSceneStarted)
            {
                gm.gameSceneStarted = true;
                Device.Scenes.LoadScene(gm.GameScene);
            }
            return;
        }
        if (search != null)
            search();
        else
            SearchStarter.startRandomGame();
    }
}
