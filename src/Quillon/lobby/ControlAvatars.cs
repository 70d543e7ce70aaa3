using System.Globalization;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The waiting room of the menu scene: prepares the screen for the chosen match type, fixes how many players the
/// match needs, fills an opponent slot for every seated player, frees it when one leaves, tells matchmaking when
/// the slots are full, and offers cancel and, in a private room, start. One per menu scene.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "PlayerDisconnected(slot) and playerDisconnected() are two operations other screens call by these names.")]
public sealed class ControlAvatars : Controller
{
    /// <summary>The parts of the screen this controller drives, handed over by the scene that builds it.</summary>
    public WaitingRoomView view = new();

    public const string LongTimeTick = "LongTimeTick";
    public const string DelayedCancel = "DelayedCancel";
    public const string CancelGame = "cancelGame";

    // Configured parts of the screen (wired by the menu scene).
    public const string UsualFailure = "The room is closed or no longer exists. Try another code or start a new game.";
    public const string OnlineTitle = "Finding players", LocalTitle = "Take your seats";

    /// <summary>The long-wait counter; 90 at each start, shown after one step, never shown below 0.</summary>
    public int time;

    private static GameManager Gm => GameManager.Instance;

    private static PlayFabManager? Session => PlayFabManager.Instance;

    private static bool FourPlayerMode => StaticStrings.isFourPlayerModeEnabled;

    private static bool IsOffline => Gm.type is MyGameType.local or MyGameType.local4;

    protected override void Start()
    {
        Gm.controlAvatars = this;
        if (view.bet_coin1 != null)
            view.bet_coin1.Text = EntryText(Gm);
        if (Session is { pendingJoinFailure: { } failure } session)
        {
            session.pendingJoinFailure = null;
            ShowJoinFailed(failure, failure == PlayFabManager.RoomClosed ? null : failure);
        }
    }

    protected override void OnDestroy()
    {
        if (Gm.controlAvatars == this)
            Gm.controlAvatars = null;
    }

    /// <summary>Prepares the screen before every search.</summary>
    public void reset()
    {
        var gm = Gm;
        if (view.startButtonPrivate != null)
        {
            // Only the room's owner starts a private room: the control shows once this device has made the room.
            view.startButtonPrivate.Interactable = false;
            view.startButtonPrivate.SceneObject.SetActive(false);
        }

        Session?.SetBackgroundTimeout(gm.type == MyGameType.Private && !gm.JoinedByID
            ? StaticStrings.photonDisconnectTimeoutLong
            : StaticStrings.photonDisconnectTimeout);

        gm.requiredPlayers = PlayersNeeded(gm.type, StoreCreateTournamentData.total_player, gm.t_player);

        view.RoomIDObject?.SetActive(false);
        if (gm.type == MyGameType.Private || gm.JoinedByID)
        {
            view.RoomIDObject?.SetActive(true);
            if (view.RoomIDText != null)
                view.RoomIDText.Text = "Fetching...";
        }

        view.CancelButton?.SetActive(true);
        view.cancelGameButton?.SetActive(true);
        view.cantPlayNowOppo?.SetActive(false);
        view.leftcoins?.SetActive(true);
        view.rightCoins?.SetActive(true);
        view.FailedToJoinRoomWindow?.SetActive(false);

        bool invites = gm.type == MyGameType.Private && !gm.JoinedByID;
        foreach (var b in view.InviteToJoinButtons)
            b.SetActive(invites);
        foreach (var a in view.OppoAvatar)
            a.SetActive(false);
        foreach (var p in view.OppoProgressBar)
            p.SetActive(true);

        if (!FourPlayerMode)
            for (int i = 1; i < 3; i++)
            {
                At(view.OppoAvatar, i)?.SetActive(false);
                At(view.InviteToJoinButtons, i)?.SetActive(false);
            }

        if (view.titleText != null)
            view.titleText.Text = IsOffline ? LocalTitle : OnlineTitle;
        foreach (var line in view.searchingTexts)
            line.Text = IsOffline ? "Sitting down..." : "Searching...";
        view.screenRoot?.SetActive(true);
        if (IsOffline)
        {
            view.matchPlayersCanvas?.SetActive(false);
            view.matchPlayersCanvas_____?.SetActive(true);
            hideLongTimeMessage();
        }
        else
        {
            view.matchPlayersCanvas_____?.SetActive(false);
            view.matchPlayersCanvas?.SetActive(true);
            showLongTimeMessage();
        }

        ShowSearching();
        view.bg?.SetActive(false);
        ShowStake();
    }

    /// <summary>A searching indicator on every free slot the match needs (slot 0 only for two players).</summary>
    public void ShowSearching()
    {
        var gm = Gm;
        int needed = gm.requiredPlayers == 2 ? 1 : gm.requiredPlayers - 1;
        for (int i = 0; i < view.OppoProgressBar.Count; i++)
            view.OppoProgressBar[i].SetActive(i < needed && !(At(view.OppoAvatar, i)?.ActiveSelf ?? false));
    }

    /// <summary>The entry and the winner's pay as the game server publishes it; nothing at stake shows neither.</summary>
    public void ShowStake()
    {
        var gm = Gm;
        bool paid = TableStakes.IsPaid(gm.type) && gm.payoutCoins > 0;
        view.leftcoins?.SetActive(paid);
        view.rightCoins?.SetActive(paid);
        ShowWinLine(gm);
        if (view.bet_coin1 != null)
            view.bet_coin1.Text = EntryText(gm);
    }

    /// <summary>The published tables' version the win line shows.</summary>
    private int shownTables = -1;

    private void ShowWinLine(GameManager gm)
    {
        shownTables = gm.tables.Version;
        if (view.bet_coinTotal != null)
            view.bet_coinTotal.Text = TableStakes.WinLine(gm, gm.payoutCoins);
    }

    /// <summary>A search started as the menu opens can set up the screen before the server's table figures arrive: the win line follows them.</summary>
    protected override void Update()
    {
        if (Gm.tables.Version != shownTables)
            ShowWinLine(Gm);
    }

    private static string EntryText(GameManager gm) => "PayoutCoins: " + gm.payoutCoins.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Players a match of <paramref name="type"/> needs: 2 for two-player types or when the last tournament room
    /// or the last looked-up room is for two; otherwise 4 (with the four-player mode on).
    /// </summary>
    public static int PlayersNeeded(MyGameType type, string? tournamentPlayers, string? lookedUpPlayers)
    {
        if (type is MyGameType.TwoPlayer or MyGameType.local or MyGameType.comp || tournamentPlayers == "2" || lookedUpPlayers == "2")
            return 2;
        if (StaticStrings.isFourPlayerModeEnabled || tournamentPlayers == "4" || type == MyGameType.local4 || lookedUpPlayers == "4")
            return 4;
        return 2;
    }

    /// <summary>A seated player (human, computer or local) was reported for slot <paramref name="index"/>.</summary>
    public void PlayerJoined(int index, string id)
    {
        var gm = Gm;
        gm.currentPlayersCount++;
        if (!gm.opponentsIDs.Contains(id))
            return;
        Device.Audio.PlayOneShot(view.playerJoin);
        At(view.InviteToJoinButtons, index)?.SetActive(false);
        At(view.OppoProgressBar, index)?.SetActive(false);
        At(view.OppoAvatar, index)?.SetActive(true);
        if (index >= 0 && index < view.OppoAvatarImage.Count && index < gm.opponentsAvatars.Count && gm.opponentsAvatars[index] is { } picture)
            view.OppoAvatarImage[index].Sprite = picture;
        if (At(view.OppoName, index) is { } nameLine)
            nameLine.Text = index < gm.opponentsNames.Count ? gm.opponentsNames[index] ?? "" : "";

        if (IsOffline)
        {
            hideLongTimeMessage();
            StartMatch(Session);
            return;
        }
        UpdateStartButton();
        var session = Session;
        if (session == null)
            return;
        if (gm.currentPlayersCount < session.RoomMaxPlayers)
        {
            if (session.IsMasterClient)
                session.WaitForNewPlayer();
            return;
        }
        if (!session.IsMasterClient)
            return;
        hideLongTimeMessage();
        StartMatch(session);
    }

    private static void StartMatch(PlayFabManager? session)
    {
        if (session == null)
            return;
        session.imReady = true;
        session.StartGame();
    }

    /// <summary>The player of slot <paramref name="index"/> left the room.</summary>
    public void PlayerDisconnected(int index)
    {
        var gm = Gm;
        Device.Audio.PlayOneShot(view.playerLeft);
        gm.currentPlayersCount--;
        if (index >= 0 && index < 3)
        {
            gm.opponentsIDs[index] = null;
            gm.opponentsNames[index] = null;
            gm.opponentsAvatars[index] = null;
        }
        if (gm.type == MyGameType.Private && !gm.JoinedByID)
            At(view.InviteToJoinButtons, index)?.SetActive(true);
        At(view.OppoAvatar, index)?.SetActive(false);
        At(view.OppoProgressBar, index)?.SetActive(true);
    }

    /// <summary>This device created the room: its name is the code to share.</summary>
    public void updateRoomID(string id)
    {
        Gm.privateRoomID = id;
        Gm.RoomID = id;
        if (view.RoomIDText != null)
            view.RoomIDText.Text = id;
    }

    /// <summary>A join by name failed or the private room's owner left.</summary>
    /// <summary>
    /// Shows the join-failure window; <paramref name="say"/> is the player's text for it, or null for the window's
    /// usual one (the room is closed or gone).
    /// </summary>
    public void ShowJoinFailed(string error, string? say = null)
    {
        Log.Line("Join failed: " + error);
        if (view.failedText != null)
            view.failedText.Text = say ?? UsualFailure;
        view.FailedToJoinRoomWindow?.SetAsLastSibling();
        view.FailedToJoinRoomWindow?.SetActive(true);
    }

    public void showLongTimeMessage()
    {
        CancelInvoke(LongTimeTick);
        time = 90;
        view.longTimeMessage?.SetActive(true);
        LongTimeStep();
        InvokeRepeating(LongTimeTick, 1f, 1f, LongTimeStep);
    }

    public void hideLongTimeMessage()
    {
        CancelInvoke(LongTimeTick);
        view.longTimeMessage?.SetActive(false);
    }

    /// <summary>One second of the long wait: the count goes on below zero, the text stops at 0.</summary>
    private void LongTimeStep()
    {
        time--;
        if (view.longTimeText != null)
            view.longTimeText.Text = Math.Max(0, time).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Back control: leave the room at once.</summary>
    public void CancelWaitingForPlayer()
    {
        hideLongTimeMessage();
        LeaveSearch();
    }

    /// <summary>
    /// Ends this device's search: a room is left (the menu is then loaded anew); without a room (same-device
    /// matches, or a join still on its way) the screen closes here.
    /// </summary>
    private void LeaveSearch()
    {
        var session = Session;
        session?.CancelSearch();
        if (session is { InRoom: true })
        {
            session.LeaveRoom();
            return;
        }
        if (IsOffline)
            Gm.resetAllData();
        HideCanvas(view.matchPlayersCanvas);
        HideCanvas(view.matchPlayersCanvas_____);
    }

    /// <summary>Cancel control: the cancel takes effect 3 s later, unless someone else is in the room by then.</summary>
    public void cancelMatching()
    {
        view.cancelGameButton?.SetActive(false);
        Invoke(DelayedCancel, 3f, RunDelayedCancel);
    }

    private void RunDelayedCancel()
    {
        var session = Session;
        if (session != null && session.InRoom && session.RoomPlayerCount > 1)
        {
            view.cancelGameButton?.SetActive(true);
            return;
        }
        hideLongTimeMessage();
        LeaveSearch();
        HideCanvas(view.matchPlayersCanvas);
        session?.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
        if (session != null)
            session.imReady = false;
    }

    /// <summary>Start control of a private room.</summary>
    public void StartGamePrivate() => Session?.StartGame();

    /// <summary>Shows the cancel control in a private room.</summary>
    public void setCancelButton()
    {
        if (Gm.type == MyGameType.Private)
            view.CancelButton?.SetActive(true);
    }

    /// <summary>The opponent is gone for good: say so, leave, and close the screen 5 s later.</summary>
    public void playerDisconnected()
    {
        hideLongTimeMessage();
        StopAllCoroutines();
        view.leftcoins?.SetActive(false);
        view.rightCoins?.SetActive(false);
        view.cantPlayNowOppo?.SetActive(true);
        Session?.LeaveRoom();
        Invoke(CancelGame, 5f, cancelGame);
    }

    private void cancelGame()
    {
        view.cantPlayNowOppo?.SetActive(false);
        HideCanvas(view.matchPlayersCanvas);
        Session?.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
    }

    /// <summary>
    /// Shows the private-room start control to the room's master client only (a joiner cannot start the room), usable
    /// exactly while the room holds more than one player.
    /// </summary>
    public void UpdateStartButton()
    {
        if (view.startButtonPrivate == null || Session is not { } session)
            return;
        view.startButtonPrivate.SceneObject.SetActive(Gm.type == MyGameType.Private && session.InRoom && session.IsMasterClient);
        view.startButtonPrivate.Interactable = session.InRoom && session.RoomPlayerCount > 1;
    }

    private void HideCanvas(SceneObject? canvas)
    {
        canvas?.SetActive(false);
        if (view.matchPlayersCanvas is not { ActiveSelf: true } && view.matchPlayersCanvas_____ is not { ActiveSelf: true })
            view.screenRoot?.SetActive(false);
    }

    private static T? At<T>(List<T> list, int index) where T : class => index >= 0 && index < list.Count ? list[index] : null;
}
