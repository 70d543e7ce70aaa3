using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The configuration screen between the menu's choice of a match type and the waiting room: the rule mode, the
/// entry amount in fourteen steps, the title of the type, and the balance check before anything starts.
/// </summary>
public sealed class GameConfigrationController : Controller
{
    /// <summary>The parts of the screen this controller drives, handed over by the scene that builds it.</summary>
    public ConfigurationView view = new();

    public int currentBidIndex;
    /// <summary>The published tables' version the prize line shows; the line follows a reply that arrives while the screen is open.</summary>
    private int shownTables = -1;
    public List<MyGameMode> modes = [MyGameMode.Classic, MyGameMode.Quick, MyGameMode.Master];
    /// <summary>The rules the toggles stand on.</summary>
    private MyGameMode chosenMode = MyGameMode.Classic;
    public SceneObject? thisScreen;
    /// <summary>Starts the chosen table once the balance covers it (the scene knows the ways into a match).</summary>
    public Action<MatchSetup>? launch;

    private static GameManager Gm => GameManager.Instance;

    private static int LastIndex => StaticStrings.bidValues.Length - 1;

    protected override void Awake()
    {
        for (int i = 0; i < view.Toggles.Count; i++)
        {
            int index = i;
            view.Toggles[i].onClick.AddListener(() => ChooseMode(index, setMode: true));
        }
    }

    /// <summary>Opens the screen for the type the menu set: first amount, first mode, the type's title.</summary>
    public void Open()
    {
        currentBidIndex = 0;
        RefreshBid();
        ChooseMode(0, setMode: true);
        view.lowbalance?.SetActive(false);
        var type = Gm.type;
        if (view.TitleText != null)
            view.TitleText.Text = Title(type);
        view.privateRoomJoin?.SetActive(type == MyGameType.Private);
        bool paid = TableStakes.IsPaid(type);
        view.bidRow?.SetActive(paid);
        view.prizeText?.SceneObject.SetActive(paid);
        view.freeRow?.SetActive(!paid);
        if (view.window != null)
            Ui.ShowWindow(view.window);
    }

    /// <summary>The menu's game-start buttons: a new configuration creates rather than joins.</summary>
    public void setCreatedProvateRoom()
    {
        Gm.JoinedByID = false;
        thisScreen?.SetActive(false);
    }

    public static string Title(MyGameType type) => type switch
    {
        MyGameType.TwoPlayer => "Two Players",
        MyGameType.ThreePlayer => "Three Player",
        MyGameType.FourPlayer => "Four Players",
        MyGameType.Private => "Private Room",
        MyGameType.comp => "1 Vs 1",
        _ => "local Multiplayer",
    };

    public void IncreaseBid()
    {
        if (currentBidIndex < LastIndex)
            currentBidIndex++;
        RefreshBid();
    }

    public void DecreaseBid()
    {
        if (currentBidIndex >= 1)
            currentBidIndex--;
        RefreshBid();
    }

    /// <summary>The table the screen stands on: the menu's type, the chosen rules, and the amount when the type stakes one.</summary>
    public MatchSetup Chosen => new(Gm.type, chosenMode, TableStakes.IsPaid(Gm.type) ? StaticStrings.bidValues[currentBidIndex] : 0);

    /// <summary>Starts the chosen table, or shows the low-balance panel when the balance is below its amount.</summary>
    public void startGame()
    {
        var gm = Gm;
        var setup = Chosen;
        // Every table in a room takes its amount; a match on this computer takes nothing, yet asks for a balance of the
        // amount the screen stands on (its first step) like any other table.
        if (!TableStakes.CanAfford(gm, StaticStrings.bidValues[currentBidIndex]))
        {
            view.lowbalance?.SetActive(true);
            return;
        }
        view.lowbalance?.SetActive(false);
        gm.Apply(setup);
        if (gm.type == MyGameType.Private && gm.JoinedByID)
        {
            PrepareMatchPlayer();
            return;
        }
        HideThisScreen();
        launch?.Invoke(setup);
    }

    /// <summary>A room with a given player count for the table already set: a tournament room under the server's code, or a limited random join.</summary>
    public void startGamePrivate(int player)
    {
        var gm = Gm;
        if (gm.type == MyGameType.Private)
        {
            if (gm.JoinedByID)
            {
                PrepareMatchPlayer();
                PlayFabManager.Instance?.CreatePrivateRoomById();
            }
            else
            {
                PlayFabManager.Instance?.CreatePrivateRoom();
                PrepareMatchPlayer();
            }
            return;
        }
        if (!TableStakes.CanAfford(gm, gm.payoutCoins))
        {
            view.lowbalance?.SetActive(true);
            return;
        }
        SearchStarter.startRandomGamePrivate(player);
    }

    /// <summary>Closes the screen; the next opening starts from the first amount and mode again.</summary>
    public void HideThisScreen()
    {
        view.privateRoomJoin?.SetActive(false);
        view.lowbalance?.SetActive(false);
        currentBidIndex = 0;
        RefreshBid();
        ChooseMode(0, setMode: false);
        if (view.window != null)
            Ui.HideWindow(view.window);
    }

    /// <summary>Marks toggle <paramref name="index"/>; a closing screen only resets the look and leaves the chosen mode to the match.</summary>
    private void ChooseMode(int index, bool setMode)
    {
        if (index < 0 || index >= modes.Count)
            return;
        if (setMode)
            chosenMode = modes[index];
        for (int i = 0; i < view.Toggles.Count; i++)
            if (view.Toggles[i].SceneObject.GetComponent<Picture>() is { } p && (i == index ? view.toggleOn : view.toggleOff) is { } look)
                p.Sprite = look;
    }

    private void RefreshBid()
    {
        if (view.bidText != null)
            view.bidText.Text = StaticStrings.bidValuesStrings[currentBidIndex];
        ShowPrize();
        if (view.MinusButton != null)
            ButtonLook.SetUsable(view.MinusButton, currentBidIndex != 0);
        if (view.PlusButton != null)
            ButtonLook.SetUsable(view.PlusButton, currentBidIndex != LastIndex);
    }

    private void ShowPrize()
    {
        shownTables = Gm.tables.Version;
        if (view.prizeText != null)
            view.prizeText.Text = TableStakes.Label(Gm, StaticStrings.bidValues[currentBidIndex]);
    }

    protected override void Update()
    {
        if (Gm.tables.Version != shownTables)
            ShowPrize();
    }

    private static void PrepareMatchPlayer() =>
        Gm.matchPlayerObject?.GetComponent<SetMyData>()?.MatchPlayer();
}
