/*
 * Exercises the screen where a table's type and stake are chosen and the dialog that joins a
 * private room by code, against a real lobby server. The tests for one device set a balance,
 * through the server or directly in GameManager, and check on which side of the limit a table
 * starts. The tests for two devices let Ann create a room and Bob look it up, with RoomLookedUp
 * leaving Bob on the detail page, one tap from joining. Devices move forward when pumped, so steps
 * that depend on both players pump the two together.
 */
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Scenes;

/// <summary>The configuration screen and the code dialog on the real server: amounts, the balance check, rooms joined by code.</summary>
public sealed class MenuConfigurationTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    /// <summary>
    /// Tells whether a button can be pressed, which differs from being visible: the step buttons
    /// stay on screen at the ends of the range.
    /// </summary>
    private static bool Usable(HeadlessHost host, string button) => host.Run(() => host.Get(button).GetComponent<Button>()!.Interactable);

    /// <summary>
    /// From 15,500 coins, spending 15,000 leaves exactly the lowest stake of 500 and the table
    /// starts; spending 15,001 leaves 499 and it is refused.
    /// </summary>
    [Theory]
    [InlineData(15000, true)]
    [InlineData(15001, false)]
    public void An_equal_balance_starts_the_table_and_one_coin_less_shows_the_low_balance_notice(int spent, bool starts)
    {
        var player = MenuAccount.SignIn(server.Server);
        using var menu = player.OpenMenu();
        var host = menu.Host;
        // The menu pays a new account's welcome gift of 500 by itself; the stake is taken from 15 500 once it is paid.
        Quillon.Tests.Wallet.WalletChecks.WelcomeChestClosed(menu);
        Assert.Equal("1", player.Post("user/result_insert", ("amount", spent.ToString(System.Globalization.CultureInfo.InvariantCulture))).GetProperty("status").GetString());
        host.Tap("RefreshButton");
        // Waits for the new figure itself, since the configuration screen must not be tried
        // against the balance from before the spending.
        host.PumpUntil(() => host.Run(() => GameManager.Instance.Balance) == (15500 - spent).ToString(System.Globalization.CultureInfo.InvariantCulture), LobbyDevice.NetworkWait, 30, "balance re-read");

        MenuPlay.Configure(host, "PlayOnline2Button");
        Assert.Equal("Two Players", host.Text("GameConfigurationTitle"));
        Assert.Equal("500", host.Text("BidText"));
        Assert.Equal("Entry 500 · Win 900", host.Text("PrizeText"));
        // 500 is the first step, so there is nothing lower to go to.
        Assert.False(Usable(host, "BidMinus"));
        host.Tap(MenuScene.ConfigurationStartObject);
        host.Advance(0.5);

        Assert.Equal(!starts, host.IsVisible(MenuScene.LowBalanceObject));
        if (starts)
            host.PumpUntil(() => host.Device.Scenes.ActiveScene == MenuScene.Name && host.IsVisible(MenuScene.WaitingRoomObject), LobbyDevice.NetworkWait, 30, "waiting room");
        else
        {
            Assert.True(host.IsVisible(MenuScene.ConfigurationObject));
            // The refusal comes before a room is asked for, so none may exist on the session.
            Assert.Null(host.Run(() => PlayFabManager.Instance!.Client.CurrentRoom));
        }
    }

    [Fact]
    public void The_menus_game_start_operations_set_the_type_and_open_a_new_configuration()
    {
        var player = MenuAccount.SignIn(server.Server);
        using var menu = player.OpenMenu(balance: "15000");
        var host = menu.Host;
        // The same init object serves the whole loop, as the screen is closed and reopened within
        // one menu scene.
        var (gm, init) = host.Run(() => (GameManager.Instance, (InitMenuScript)GameManager.Instance.initMenuScript!));
        (int Index, MyGameType Type, string Title)[] cases =
        [
            (0, MyGameType.TwoPlayer, "Two Players"), (1, MyGameType.ThreePlayer, "Three Player"), (2, MyGameType.FourPlayer, "Four Players"),
            (3, MyGameType.Private, "Private Room"), (4, MyGameType.comp, "1 Vs 1"), (7, MyGameType.comp, "1 Vs 1"),
        ];
        // The order matters: index 7 changes no type, so its expected comp is what index 4 left
        // behind.
        foreach (var (index, type, title) in cases)
        {
            host.Run(() =>
            {
                // Both flags are set against the expected result before each call: indexes 0 to 4
                // must clear JoinedByID, and index 2 must set FourPlayer.
                gm.JoinedByID = true;
                gm.FourPlayer = false;
                init.ShowGameConfiguration(index);
            });
            host.Advance(0.5);
            Assert.True(host.IsVisible(MenuScene.ConfigurationObject));
            Assert.Equal((type, title), (gm.type, host.Text("GameConfigurationTitle")));
            // An index beyond the five types opens the screen and leaves the type and the joined room as they were.
            Assert.Equal(index > 4, gm.JoinedByID);
            Assert.Equal(index == 2, gm.FourPlayer);
            host.Tap("GameConfigurationClose");
            host.Advance(0.5);
        }
        // The two kinds of local table have operations of their own instead of an index.
        host.Run(init.ShowGameConfigurationlocal);
        Assert.Equal(MyGameType.local, gm.type);
        host.Run(init.ShowGameConfigurationlocal4);
        Assert.Equal(MyGameType.local4, gm.type);
    }

    [Fact]
    public void The_amount_steps_through_fourteen_labels_and_the_table_against_the_computer_takes_its_amount_too()
    {
        var player = MenuAccount.SignIn(server.Server);
        using var menu = player.OpenMenu(balance: "15000");
        var host = menu.Host;
        // The balances set below stand once the menu's own requests (and the welcome gift they open) are answered.
        Quillon.Tests.Wallet.WalletChecks.WelcomeChestClosed(menu);
        // Thirteen steps up from the first label reach the fourteenth and last, 1M, where plus is
        // locked and minus is not.
        MenuPlay.Configure(host, "PlayComputerButton", plus: 13);
        Assert.Equal("1 Vs 1", host.Text("GameConfigurationTitle"));
        Assert.Equal("1M", host.Text("BidText"));
        Assert.False(Usable(host, "BidPlus"));
        Assert.True(Usable(host, "BidMinus"));
        // The screen holds its choice; the shared state takes the table only when it starts.
        Assert.Equal(1000000, host.Run(() => ((InitMenuScript)GameManager.Instance.initMenuScript!).GameConfigurationScreen!.Chosen.Stake));
        // Still the lowest stake although 1M is chosen: closing the screen without starting must
        // leave the shared state untouched.
        Assert.Equal(MatchSetup.LowestStake, host.Run(() => GameManager.Instance.payoutCoins));
        Assert.Equal("Entry 1000000 · Win 1800000", host.Text("PrizeText"));
        host.Tap("BidMinus");
        // One step back from 1M; the labels are shortened, while the prize text writes the amount
        // out in full.
        Assert.Equal("700k", host.Text("BidText"));

        // 700k is far above the 15000 coins: the computer's table is refused like any other.
        host.Tap(MenuScene.ConfigurationStartObject);
        Assert.True(host.IsVisible(MenuScene.LowBalanceObject));
        Assert.False(host.IsVisible(MenuScene.WaitingRoomObject));
        host.Tap("GameConfigurationClose");
        host.Advance(0.5);

        // People on this computer stake nothing and choose no amount, yet a balance of the first step (500) is asked for.
        foreach (var (balance, starts) in new[] { ("499", false), ("500", true) })
        {
            // Setting the shared state is enough, because a local table is checked against this
            // figure and not against the server, where the account has far more.
            host.Run(() => GameManager.Instance.Balance = balance);
            MenuPlay.Configure(host, "PlayLocal2Button");
            Assert.False(host.IsVisible("BidRow"));
            Assert.True(host.IsVisible(MenuScene.FreeRowObject));
            Assert.False(host.IsVisible("PrizeText"));
            host.Tap(MenuScene.ConfigurationStartObject);
            Assert.Equal(!starts, host.IsVisible(MenuScene.LowBalanceObject));
            // A local table that starts sets the stake to 0; a refused one leaves the 500 that was
            // there before.
            Assert.Equal(starts ? 0 : MatchSetup.LowestStake, host.Run(() => GameManager.Instance.payoutCoins));
            // The refused pass leaves the screen open, so it is closed before the next pass opens
            // it again. The pass that starts is the last one.
            if (!starts)
            {
                host.Tap("GameConfigurationClose");
                host.Advance(0.5);
            }
        }
    }

    [Theory]
    [InlineData("", EnterPrivateCodeDialogController.InsertCode)]
    [InlineData("12345678", EnterPrivateCodeDialogController.NoRoomFound)]
    public void A_code_the_server_does_not_know_keeps_the_code_page_open_with_its_message(string code, string message)
    {
        var player = MenuAccount.SignIn(server.Server);
        using var menu = player.OpenMenu();
        menu.Settle();
        var host = menu.Host;
        MenuPlay.Configure(host, MenuScene.PlayPrivateObject);
        host.Tap("JoinWithCode");
        host.Advance(0.5);
        // For the empty case the field is left untouched, so the look-up runs with no code
        // entered.
        if (code.Length > 0)
            host.Type(MenuScene.CodeFieldObject, code);
        host.Tap("CodeLookUp");
        // One wait serves both cases, whether the message appears at once or after the server's
        // answer.
        host.PumpUntil(() => host.IsVisible(MenuScene.CodeMessageObject), LobbyDevice.NetworkWait, 30, "look-up answered");
        Assert.Equal(message, host.Text(MenuScene.CodeMessageObject));
        Assert.True(host.IsVisible("CodePanel"));
        Assert.False(host.IsVisible("DetailPanel"));
    }

    /// <summary>Ann makes a private room of 3000 from her configuration screen; Bob looks its code up in his code dialog.</summary>
    private static string RoomLookedUp(LobbyDevice ann, LobbyDevice bob)
    {
        // Two steps up from 500: first 1000, then 3000.
        MenuPlay.Start(ann.Host, MenuScene.PlayPrivateObject, plus: 2);
        // Being in the room is not enough: the label must also hold all eight characters before it
        // is read as the code.
        ann.PumpUntil(() => ann.InRoom && ann.Label("RoomIDText").Length == 8, "room created", LobbyDevice.NetworkWait);
        var code = ann.Label("RoomIDText");
        // The code shown to the owner is the room's name itself, which is what lets another player
        // find the room by typing it.
        Assert.Equal(code, ann.RoomName);
        Assert.Equal("PayoutCoins: 3000", ann.Label("BetCoin1"));

        // Bob's own stake stays at the first step, so the 3000 he sees on the detail page comes
        // from Ann's room.
        MenuPlay.Configure(bob.Host, MenuScene.PlayPrivateObject);
        bob.Host.Tap("JoinWithCode");
        bob.Host.Advance(0.5);
        bob.Host.Type(MenuScene.CodeFieldObject, code);
        bob.Host.Tap("CodeLookUp");
        bob.PumpUntil(() => bob.Host.IsVisible("DetailPanel"), "room looked up", LobbyDevice.NetworkWait);
        Assert.Equal("Amount : 3000", bob.Label("RoomAmount"));
        Assert.Equal("Name : Ann", bob.Label("RoomOwner"));
        return code;
    }

    /// <summary>
    /// Signs in two devices with neighbouring seeds, so callers leave a gap of at least two between
    /// theirs (41 and 45 here). The caller owns both devices and must dispose of them.
    /// </summary>
    private static (LobbyDevice Ann, LobbyDevice Bob) TwoInTheMenu(LobbyServer server, int seed)
    {
        var ann = LobbyDevice.Online(server, "Ann", seed);
        var bob = LobbyDevice.Online(server, "Bob", seed + 1);
        LobbyDevice.Pump([ann, bob], () => ann.Gm.Balance != null && bob.Gm.Balance != null, "balances read", LobbyDevice.NetworkWait);
        return (ann, bob);
    }

    [Fact]
    public void A_private_room_is_joined_by_its_code_on_another_account_at_the_rooms_amount_and_both_enter_the_match()
    {
        var (ann, bob) = TwoInTheMenu(server, 41);
        // Parts of a tuple cannot be declared with using, so these two names exist to dispose of
        // the devices when the test ends, Bob's first.
        using var a = ann;
        using var b = bob;
        var code = RoomLookedUp(ann, bob);
        bob.Host.Tap("CodeJoin");
        // Both are pumped, because Ann's count of two depends on her own device handling the news
        // that Bob has joined.
        LobbyDevice.Pump([ann, bob], () => bob.InRoom && ann.Session.RoomPlayerCount == 2, "joined by code", LobbyDevice.NetworkWait);
        bob.PumpUntil(() => !bob.Host.IsVisible(MenuScene.ConfigurationObject) && !bob.Host.IsVisible(MenuScene.PrivateCodeObject), "windows closed", 2);
        Assert.True(bob.Host.IsVisible(MenuScene.WaitingRoomObject));
        // The dialog's join starts from 0; only the room's "pc" gives the amount.
        Assert.Equal(3000, bob.Gm.payoutCoins);
        Assert.Equal(code, bob.RoomName);

        // The owner's start button becomes usable once the room has its second player and her
        // configuration screen is gone.
        ann.PumpUntil(() => Usable(ann.Host, "StartButtonPrivate") && !ann.Host.IsVisible(MenuScene.ConfigurationObject), "the owner may start", LobbyDevice.NetworkWait);
        ann.Host.Tap("StartButtonPrivate");
        // Exactly one load on each device: Ann's tap must bring Bob into the match too, and
        // neither may load it twice.
        LobbyDevice.Pump([ann, bob], () => ann.GameSceneLoads == 1 && bob.GameSceneLoads == 1, "both in the match", LobbyDevice.NetworkWait);
    }

    [Fact]
    public void A_room_above_the_balance_is_left_with_a_message_the_player_understands()
    {
        var (ann, bob) = TwoInTheMenu(server, 45);
        using var a = ann;
        using var b = bob;
        // Wraps the session Bob's device already has, so that coins can be spent as him beside the
        // game.
        var bobAccount = new MenuAccount(server.Server, bob.UserId, bob.Host.Run(() => Quillon.Account.WebApi.SessionToken));
        // The menu pays a new account's welcome gift of 500 first.
        bob.PumpUntil(() => bob.Host.Run(() => Quillon.Wallet.ChestBox.instance is { counttap: > 0, box.ActiveSelf: false }), "welcome gift", LobbyDevice.NetworkWait);
        // 15,500 less 12,501 leaves 2,999, one coin below the room's 3000.
        Assert.Equal("1", bobAccount.Post("user/result_insert", ("amount", "12501")).GetProperty("status").GetString());
        // The refresh button is locked while requests are out, and a tap then would not read the
        // balance again.
        bob.PumpUntil(() => Usable(bob.Host, "RefreshButton"), "menu requests answered", LobbyDevice.NetworkWait);
        bob.Host.Tap("RefreshButton");
        bob.PumpUntil(() => bob.Gm.Balance == "2999", "balance re-read", LobbyDevice.NetworkWait);

        RoomLookedUp(ann, bob);
        bob.Host.Tap("CodeJoin");
        bob.PumpUntil(() => bob.Host.IsVisible(MenuScene.FailedToJoinObject), "join refused", LobbyDevice.NetworkWait);
        Assert.Equal(EnterPrivateCodeDialogController.NotEnoughCoins, bob.Label("FailedText"));
        // Bob is let in first and leaves once the amount proves too high, so the test waits until
        // Ann's device also sees her alone again.
        LobbyDevice.Pump([ann, bob], () => !bob.InRoom && ann.Session.RoomPlayerCount == 1, "left again", LobbyDevice.NetworkWait);
        Assert.Equal(0, bob.GameSceneLoads);
    }
}
