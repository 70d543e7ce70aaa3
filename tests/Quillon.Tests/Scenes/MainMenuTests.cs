/*
 * Checks what the main menu shows and does by running a headless device against a real game server
 * and comparing its labels with that server's own replies. A test signs in a new guest through
 * MenuAccount, opens the menu with deliberately old figures, taps buttons, and pumps the device
 * until the spinner is gone before it asserts. The first test stops its server, so it starts one
 * of its own; the others share the class fixture's. Reads of game state go through host.Run, while
 * player.Post reaches the server beside the game, so the two views can be compared.
 */
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.TestSupport;
using Quillon.Tests.Wallet;

namespace Quillon.Tests.Scenes;

/// <summary>The menu against the real game server and its SQLite file: every figure it shows is the server's.</summary>
public sealed class MainMenuTests(MenuServer shared) : IClassFixture<MenuServer>
{
    [Fact]
    public async Task The_menu_shows_the_servers_figures_and_keeps_them_when_the_server_stops()
    {
        // The test shuts this server down halfway, which would take the shared fixture server away
        // from the other tests.
        await using var server = await TestServer.StartAsync();
        var ann = MenuAccount.SignIn(server, "Ann");
        // Bob has no device: his one match is posted over HTTP to give the weekly list a second
        // player.
        var bob = MenuAccount.SignIn(server, "Bob");
        // Looked at before the menu's first replies arrive.
        using var menu = ann.OpenMenu(name: "Stale", balance: "1", waitForTables: false);
        var host = menu.Host;

        // What the login left shows at once; the server's figures replace it.
        Assert.Equal("Stale", host.Text(MenuScene.PlayerNameObject));
        Assert.Equal("1", host.Text(MenuScene.BalanceTextObject));
        // Settle waits for this spinner to disappear, so it has to be up while the first requests
        // are out.
        Assert.True(host.IsVisible("MenuSpinner"));
        Assert.False(host.Run(() => host.Get("RefreshButton").GetComponent<Button>()!.Interactable));
        // A new account's menu pays the welcome gift by itself: the figures are read once its chest has closed.
        WalletChecks.WelcomeChestClosed(menu);
        Assert.True(host.Run(() => host.Get("RefreshButton").GetComponent<Button>()!.Interactable));
        // 15,500 is the 15,000 a new account starts with plus the welcome gift of 500.
        Assert.Equal(15500, ann.ServerBalance());
        Assert.Equal("15,500", host.Text(MenuScene.BalanceTextObject));
        Assert.Equal("15,500", host.Text(MenuScene.CardBalanceObject));
        // The shared state holds plain digits, while the labels group them with a comma.
        Assert.Equal("15500", host.Run(() => GameManager.Instance.Balance));
        Assert.Equal("Ann", host.Text(MenuScene.PlayerNameObject));
        Assert.Equal("Ann", host.Text(MenuScene.CardNameObject));
        Assert.Equal(ann.Profile.GetProperty("referal").GetString(), host.Text(MenuScene.ReferralTextObject));
        // What an invited friend pays is the server's figure; nobody invited Ann.
        Assert.Equal("Earn " + ann.Profile.GetProperty("invite_reward").GetString() + " coins", host.Text(MenuScene.InviteRewardObject));
        // The comparison above proves that label and server agree; the literal also pins the
        // amount both must have.
        Assert.Equal("Earn 250 coins", host.Text(MenuScene.InviteRewardObject));
        Assert.False(host.IsVisible(MenuScene.InvitedByObject));
        Assert.Equal("0", host.Text(MenuScene.JoinedTextObject));
        // Nobody has won this week.
        Assert.True(host.IsVisible(MenuScene.NoDataObject));
        Assert.Empty(LeaderRows(host));
        Assert.False(host.IsVisible(MenuScene.ServerNoticeObject));

        // Matches are played elsewhere; the refresh shows what the server made of them, ranked from 1.
        ann.PlayMatch(stake: 1000, place: 1);
        // Ann ends with two matches joined and one won. Her win is at the higher stake, which puts
        // her above Bob in the week's list.
        ann.PlayMatch(stake: 500, place: 2);
        bob.PlayMatch(stake: 500, place: 1);
        // The expected balance is read from the server before the refresh, and is used again below
        // once the server can no longer be asked.
        var balance = ann.Post("user/balance").GetProperty("balance").GetString()!;
        host.Tap("RefreshButton");
        menu.Settle();
        Assert.Equal(Mainmenumanager.Coins(balance), host.Text(MenuScene.BalanceTextObject));
        Assert.Equal("2", host.Text(MenuScene.JoinedTextObject));
        Assert.Equal("1", host.Text(MenuScene.WonTextObject));
        var week = ann.Post("user/lead_week").GetProperty("Data");
        // Two players give three elements: the rows shown start at element 1, so a player's rank
        // equals the index in this array.
        Assert.Equal(3, week.GetArrayLength());
        Assert.Equal(
            [("1", "Ann", Mainmenumanager.Coins(week[1].GetProperty("amount").GetString())), ("2", "Bob", Mainmenumanager.Coins(week[2].GetProperty("amount").GetString()))],
            LeaderRows(host));
        Assert.False(host.IsVisible(MenuScene.NoDataObject));

        // The server stops: the menu keeps what it had and says it cannot reach the server.
        await server.DisposeAsync();
        // With nothing listening, the refresh fails. Settle still returns, because failed requests
        // also have to take the spinner down.
        host.Tap("RefreshButton");
        menu.Settle();
        Assert.True(host.IsVisible(MenuScene.ServerNoticeObject));
        Assert.Equal(Mainmenumanager.CannotReachServer, host.Text(MenuScene.ServerNoticeObject));
        // The old balance, match count and both rows must survive; a failed reply that cleared or
        // zeroed them would fail here.
        Assert.Equal(Mainmenumanager.Coins(balance), host.Text(MenuScene.BalanceTextObject));
        Assert.Equal("2", host.Text(MenuScene.JoinedTextObject));
        Assert.Equal(2, LeaderRows(host).Count);
        Assert.Contains(host.LogLines, l => l.StartsWith("Error downloading: ", StringComparison.Ordinal));
    }

    /// <summary>The keys in the settings file as it stands on disk.</summary>
    internal static List<string> StoredKeys(HeadlessHost host)
    {
        // Reading the file instead of asking Settings shows what was really written out. A missing
        // file throws, so an empty list means a file that exists and holds no keys.
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(host.Device.ConfigDir, "settings.json")));
        return [.. file.RootElement.EnumerateObject().Select(p => p.Name)];
    }

    private static List<(string Rank, string Name, string Amount)> LeaderRows(HeadlessHost host) => host.Run(() =>
    {
        // ToList runs inside host.Run, so the label texts are copied out there and the caller gets
        // plain strings instead of a query over live scene objects.
        var list = host.Get(MenuScene.LeaderboardObject).GetComponent<ScrollList>()!;
        // A refresh can leave replaced rows in the list until they are destroyed; counting those
        // would show players twice.
        return list.Rows.Where(r => !r.IsDestroying).Select(r => r.GetComponent<Leaderboard>()!)
            .Select(l => (l.ser_no!.Text, l.Names!.Text, l.winnings!.Text)).ToList();
    });

    /// <summary>
    /// Takes the chest's place in the menu and counts how often it is opened. Box_open leaves the
    /// wrapped object alone, so when that object disappears the menu itself has hidden it.
    /// </summary>
    private sealed class RecordingChestBox(SceneObject box) : IChestBox
    {
        public int Opened { get; private set; }
        public SceneObject? box { get; } = box;
        public void Box_open() => Opened++;
    }

    [Fact]
    public void A_new_account_opens_the_chest_box_and_an_old_one_hides_it()
    {
        var player = MenuAccount.SignIn(shared.Server);
        // The stand-in goes in before the menu's first replies arrive, so it is the chest the profile opens.
        using var menu = player.OpenMenu(waitForTables: false);
        var host = menu.Host;
        // The chest is created and installed in one host.Run and handed back, so the test can read
        // its count afterwards.
        var chest = host.Run(() =>
        {
            var c = new RecordingChestBox(new SceneObject("ChestBoxStandIn"));
            Mainmenumanager.instance!.chestBox = c;
            return c;
        });
        menu.Settle();
        Assert.Equal("New", host.Run(() => Mainmenumanager.instance!.U_type));
        // Exactly one opening, even though several replies arrive while the menu settles.
        Assert.Equal(1, chest.Opened);
        Assert.True(host.IsVisible("ChestBoxStandIn"));

        Assert.Equal("1", player.Post("user/first_gift", ("amount", "500")).GetProperty("status").GetString());
        host.Tap("RefreshButton");
        menu.Settle();
        Assert.Equal("Old", host.Run(() => Mainmenumanager.instance!.U_type));
        // Still 1: reading the profile again as "Old" must not open the chest a second time.
        Assert.Equal(1, chest.Opened);
        Assert.False(host.IsVisible("ChestBoxStandIn"));
        Assert.Equal("15,500", host.Text(MenuScene.BalanceTextObject));
    }

    [Fact]
    public void Logout_ends_the_session_deletes_every_stored_setting_and_opens_the_login_scene()
    {
        var player = MenuAccount.SignIn(shared.Server);
        // The callback runs after the account is stored and before the menu scene loads, so the
        // menu starts with these settings in place.
        using var menu = player.OpenMenu(beforeMenu: () =>
        {
            Settings.SetInt(StaticStrings.SoundsKey, 1);
            Settings.SetInt(StaticStrings.VibrationsKey, 1);
            Settings.SetInt(InitMenuScript.GamesPlayedKey, 5);
            Settings.SetString(DeviceCredential.Key, "kept-until-logout");
            // Puts the settings on disk, so that the empty file checked after logout proves a
            // deletion.
            Settings.Save();
        });
        var host = menu.Host;
        menu.Settle();
        // Given a value first, because the null check at the end would otherwise pass without
        // logout doing anything.
        host.Run(() => Mainmenumanager.selectColor = "Blue");
        host.Tap("SettingsButton");
        host.Advance(0.5);
        host.Tap("SignOutButton");
        host.Advance(0.5);
        host.Tap("SignOutYes");
        // Logout waits for the server's reply before it changes the scene, so the test pumps until
        // the login scene is active instead of counting frames.
        host.PumpUntil(() => host.Device.Scenes.ActiveScene == SignOut.LoginScene, 3600, 30, "login scene");

        host.Frames(1);
        Assert.Empty(StoredKeys(host));
        // The disk was checked above; this asks the settings in memory, where a key left behind
        // could be saved again later.
        Assert.False(host.Run(() => Settings.HasKey(StaticStrings.SoundsKey) || Settings.HasKey("user_ID") || Settings.HasKey(WebApi.SessionTokenKey)));
        host.Run(() =>
        {
            Assert.Null(PlayFabManager.Instance);
            Assert.Null(StaticGameVariablesController.instance);
            Assert.Null(SceneObject.Find(StaticGameVariablesController.ObjectName));
            // The shared GameManager is still there after logout, so its fields have to be cleared
            // one by one; a leftover id or picture would show up for the next player.
            var gm = GameManager.Instance;
            Assert.Null(gm.UserID);
            Assert.Null(gm.avatarMy);
            Assert.Null(gm.playfabManager);
            Assert.Null(Mainmenumanager.selectColor);
        });
        // The server ended the session: the old token opens nothing any more.
        Assert.StartsWith("Sign in again", player.Post("user/balance").GetProperty("message").GetString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_logout_the_server_does_not_answer_keeps_the_player_signed_in_and_says_so()
    {
        var player = MenuAccount.SignIn(shared.Server);
        using var menu = player.OpenMenu();
        var host = menu.Host;
        // The welcome gift's refresh must not be what finds the server gone.
        WalletChecks.WelcomeChestClosed(menu);
        // Redirects the game's requests alone; the account's own posts take their address from the
        // test server and would still get through.
        host.Run(() => WebApi.ServerBaseAddress = "http://127.0.0.1:9/quillon/");
        host.Tap("SettingsButton");
        host.Advance(0.5);
        host.Tap("SignOutButton");
        host.Advance(0.5);
        host.Tap("SignOutYes");
        // The confirm button is locked from the tap until the outcome is known, so a second tap
        // cannot send another logout.
        Assert.False(host.Run(() => host.Get("SignOutYes").GetComponent<Button>()!.Interactable));
        host.PumpUntil(() => host.IsVisible(MenuScene.ServerNoticeObject), 3600, 30, "logout failure");

        Assert.Equal(Mainmenumanager.LogoutFailed, host.Text(MenuScene.ServerNoticeObject));
        Assert.Equal(MenuScene.Name, host.Device.Scenes.ActiveScene);
        // Token and stored id both survive the failure, so the player can go on with the same
        // session.
        Assert.Equal(player.Token, host.Run(() => WebApi.SessionToken));
        Assert.Equal(player.UserId, host.Run(() => Settings.GetString("user_ID")));
        // Unlocked again, so that the logout can be retried.
        Assert.True(host.Run(() => host.Get("SignOutYes").GetComponent<Button>()!.Interactable));
    }

    [Fact]
    public void Switching_the_user_signs_out_here_without_asking_the_server()
    {
        var player = MenuAccount.SignIn(shared.Server);
        using var menu = player.OpenMenu();
        var host = menu.Host;
        menu.Settle();
        host.Tap("SettingsButton");
        host.Advance(0.5);
        host.Tap("SwitchUserButton");
        // One frame is enough because this path waits for no reply, unlike the logout, which has
        // to be pumped until the server answers.
        host.Frames(1);
        Assert.Equal(SignOut.LoginScene, host.Device.Scenes.ActiveScene);
        // The stored settings go just as they do at logout; the difference is on the server, where
        // the token keeps working.
        Assert.Empty(StoredKeys(host));
        // The account's session still stands on the server.
        Assert.Equal("1", player.Post("user/balance").GetProperty("status").GetString());
    }
}
