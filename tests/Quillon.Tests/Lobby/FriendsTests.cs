/*
 * Plays friendships and invitations through between devices signed in with social accounts. SignUp
 * creates an account at the social service and at the game server, Befriend links two accounts
 * over HTTP where the friendship is not itself under test, and Device starts a headless device
 * with that sign-in already stored. The tests then work the real menus and pump the devices until
 * the screen, the room or the log shows the awaited result. Devices that talk to each other have
 * to be pumped together, or one side never handles the other's messages.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Quillon.Account;
using Quillon.Friends;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.TestSupport;
using Quillon.Tests.Scenes;

namespace Quillon.Tests.Lobby;

/// <summary>
/// Friends and invitations between headless devices of social accounts on the real server: online status from chat,
/// the challenge from the friends menu, the invitation dialog and its answers, and the switch that turns them off.
/// </summary>
public sealed class FriendsTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    /// <summary>
    /// Carries two sets of credentials: Social for the social service, Id and Token for the game
    /// server account that belongs to it.
    /// </summary>
    private sealed record SocialPlayer(SocialTokens Social, string Id, string Token, string Name);

    /// <summary>
    /// Registers and signs in at the social service, then hands its access token to the game
    /// server's login, which answers with the game account's own id and token. It blocks on each
    /// call so that synchronous tests can use it.
    /// </summary>
    private SocialPlayer SignUp(SocialBrowser browser, string name)
    {
        // The random part keeps addresses apart when a name is used again on the shared server.
        var email = name.ToLowerInvariant().Replace(' ', '.') + "." + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        browser.SignUpAsync(email, name).GetAwaiter().GetResult();
        var social = browser.SignInAsync(email).GetAwaiter().GetResult();
        using var http = server.Server.CreateClient();
        using var reply = http.PostAsync(server.Server.GameServerBase + "index.php?login/social_login", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_id"] = social.SocialId,
            ["name"] = name,
            ["avatar_url"] = "01",
            ["access_token"] = social.AccessToken,
        })).GetAwaiter().GetResult();
        var json = reply.Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
        // Success is told by a status in the body, sent as text. Checking it here makes a refused
        // login fail at its cause and not at a missing property below.
        Assert.Equal("1", json.GetProperty("status").GetString());
        return new SocialPlayer(social, json.GetProperty("user_id").GetString()!, json.GetProperty("token").GetString()!, name);
    }

    /// <summary>
    /// Adds one direction only, with the token of from and the game id of to. Tests that need an
    /// online status call it both ways, because status is shown only between users who have added
    /// each other.
    /// </summary>
    private void Befriend(SocialPlayer from, SocialPlayer to)
    {
        using var http = server.Server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, "social/graph/me/friends") { Content = new FormUrlEncodedContent([new("id", to.Id)]) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", from.Social.AccessToken);
        using var reply = http.SendAsync(request).GetAwaiter().GetResult();
        Assert.True(reply.IsSuccessStatusCode);
    }

    /// <summary>
    /// The callback stores the sign-in values before the device starts, so it comes up as a player
    /// who signed in earlier. The optional settings run after the standard ones and can override
    /// them, and FacebookManager.Ensure comes last, once everything is stored.
    /// </summary>
    private LobbyDevice Device(SocialPlayer p, int seed, Action? settings = null, bool realGameScene = false) =>
        LobbyDevice.SignedIn(server, p.Id, p.Token, p.Name, "01", seed, realGameScene, before: () =>
        {
            Settings.SetString(SignIn.UserIdKey, p.Id);
            Settings.SetString(FacebookManager.LoggedTypeKey, FacebookManager.LoggedTypeFacebook);
            Settings.SetString(SocialService.AccessTokenKey, p.Social.AccessToken);
            Settings.SetString(SocialService.RefreshTokenKey, p.Social.RefreshToken ?? "");
            Settings.SetString(SocialService.SocialIdKey, p.Social.SocialId);
            Settings.SetString(SocialService.PermissionsKey, "public_profile email user_friends offline_access");
            settings?.Invoke();
            FacebookManager.Ensure();
        });

    /// <summary>
    /// GameManager.Instance is static and several devices live in one process, so it is read inside
    /// the Host.Run of the device that is meant.
    /// </summary>
    private static FacebookFriendsMenu Menu(LobbyDevice d) => d.Host.Run(() => (FacebookFriendsMenu)GameManager.Instance.facebookFriendsMenu!);

    /// <summary>
    /// The row must exist already: wait for the expected count in friendsObjects first, or the
    /// index throws.
    /// </summary>
    private static string StatusOf(LobbyDevice d, int row) =>
        d.Host.Run(() => Menu(d).friendsObjects[row].GetComponent<PlayFabFriendScript>()!.statusIndicatorText!.Text);

    /// <summary>
    /// Creates a private room through the menu, as a player would, and returns its name, which is
    /// also the code others join by. It waits until the device is in the room, the eight-character
    /// code is on screen and the configuration window has gone, so that the next tap meets the
    /// room's own controls.
    /// </summary>
    private static string RoomMadeBy(LobbyDevice d)
    {
        MenuPlay.Start(d.Host, MenuScene.PlayPrivateObject, plus: 2);
        d.PumpUntil(() => d.InRoom && d.Label("RoomIDText").Length == 8 && !d.Host.IsVisible(MenuScene.ConfigurationObject), "room created", LobbyDevice.NetworkWait);
        return d.RoomName!;
    }

    /// <summary>
    /// Needs a device that is waiting in its private room, since the invite control is shown there.
    /// The row count has to match exactly, so the caller must know how many friends the account
    /// has.
    /// </summary>
    private static void OpenFriends(LobbyDevice d, int expectedRows)
    {
        d.PumpUntil(() => d.Host.IsVisible(MenuScene.InviteFriendsObject) && !d.Host.IsVisible(MenuScene.ConfigurationObject), "invite control shown", 2);
        d.Host.Tap(MenuScene.InviteFriendsObject);
        d.PumpUntil(() => d.Host.Run(() => Menu(d).friendsObjects.Count) == expectedRows, "friends listed", LobbyDevice.NetworkWait);
        Assert.True(d.Host.IsVisible(MenuScene.FriendsMenuObject));
    }

    [Fact]
    public void A_friend_goes_online_is_challenged_from_the_friends_menu_accepts_from_another_room_and_goes_offline()
    {
        using var browser = new SocialBrowser(server.Server.BaseAddress);
        var ann = SignUp(browser, "Ann Social");
        var bob = SignUp(browser, "Bob Social");
        Befriend(ann, bob);
        Befriend(bob, ann);

        using var a = Device(ann, 71);
        var code = RoomMadeBy(a);
        OpenFriends(a, 1);
        Assert.Equal("Bob Social", a.Host.Run(() => Menu(a).friendsObjects[0].Find("FriendName")!.GetComponent<Label>()!.Text));
        // Bob has an account but no running device yet, so his row starts as offline.
        Assert.Equal(FacebookFriendsMenu.Offline, StatusOf(a, 0));

        // Disposed by hand in the finally block and not by a using, because shutting Bob's device
        // down midway is what takes him offline for the last step.
        var b = Device(bob, 72);
        try
        {
            LobbyDevice.Pump([a, b], () => StatusOf(a, 0) == FacebookFriendsMenu.Online, "Bob online", LobbyDevice.NetworkWait);
            Assert.Equal(FacebookFriendsMenu.OnlineColor, a.Host.Run(() => Menu(a).friendsObjects[0].GetComponent<PlayFabFriendScript>()!.statusIndicator!.Color));

            // Bob waits in a room of his own when the challenge comes.
            var bobsRoom = RoomMadeBy(b);
            a.Host.Run(() => Menu(a).friendsObjects[0].Find("InviteFriendButton")!.GetComponent<Button>()!.Click());
            a.Host.Advance(0.5);
            // Sending the challenge closes the friends menu on Ann's side.
            Assert.False(a.Host.IsVisible(MenuScene.FriendsMenuObject));
            LobbyDevice.Pump([a, b], () => b.Host.IsVisible(MenuScene.InvitationObject), "invitation shown", LobbyDevice.NetworkWait);
            Assert.Equal("Ann Social invite you to private room.", b.Label("InvitationText"));
            // The invitation carries the sender's amount, so Bob sees Ann's stake and not that of
            // his own room.
            Assert.Equal(a.Gm.payoutCoins.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Label("InvitationAmount"));

            int roomsJoined = 0;
            b.Host.Run(() => b.Session.Client.AddCallbackTarget(new JoinCounter(() => roomsJoined++)));
            b.Host.Tap("AcceptInvitation");
            // Both sides have to agree: Bob is in the room with Ann's code, and Ann's client
            // counts two players.
            LobbyDevice.Pump([a, b], () => b.RoomName == code && a.Session.RoomPlayerCount == 2, "Bob in Ann's room", LobbyDevice.NetworkWait);
            // Time for a late rejoin or second attempt to show up before the room is checked
            // again.
            a.Host.Advance(2);
            b.Host.Advance(2);
            Assert.Equal(code, b.RoomName);
            Assert.NotEqual(bobsRoom, b.RoomName);
            // Bob's table is the room's now: a private one at Ann's amount.
            Assert.Equal(new MatchSetup(MyGameType.Private, a.Gm.mode, a.Gm.payoutCoins, 4, code), b.Gm.Setup);
            Assert.Contains(b.Host.LogLines, l => l == PhotonChatListener.TryingToJoin + code);
            // Bob has to leave his own room before he can join Ann's, and that detour must not
            // cause a second join attempt.
            Assert.Single(b.Host.LogLines, l => l.StartsWith(PhotonChatListener.TryingToJoin, StringComparison.Ordinal));
        }
        finally
        {
            b.Dispose();
        }
        // Shows the list again after Bob's device is gone. The count is tested before the status
        // because the row may not exist yet while the list loads.
        a.Host.Run(() => Menu(a).showFriends());
        a.PumpUntil(() => a.Host.Run(() => Menu(a).friendsObjects.Count) == 1 && StatusOf(a, 0) == FacebookFriendsMenu.Offline, "Bob offline", LobbyDevice.NetworkWait);
    }

    [Fact]
    public async Task Adding_an_opponent_in_a_match_is_a_friend_request_that_the_other_accepts_and_both_then_list_each_other()
    {
        using var browser = new SocialBrowser(server.Server.BaseAddress);
        var fay = SignUp(browser, "Fay Social");
        var gil = SignUp(browser, "Gil Social");
        using var devices = new LobbyDevices();
        // The real game scene is needed here, because the player window and the friend request
        // dialog belong to the game screen.
        var f = devices.Add(Device(fay, 76, realGameScene: true));
        var g = devices.Add(Device(gil, 77, realGameScene: true));
        int stake = server.NextTable();
        f.Search(MyGameType.TwoPlayer, stake);
        f.PumpUntil(() => f.InRoom, "room created", LobbyDevice.NetworkWait);
        g.Search(MyGameType.TwoPlayer, stake);
        // The pattern also gives false while Instance is null, so it can be polled before the game
        // screen exists.
        static bool Ready(LobbyDevice d) => d.Host.Run(() => Quillon.Match.GameGUIController.Instance is { AllPlayersReady: true });
        devices.PumpUntil(() => Ready(f) && Ready(g), "both on the game screen", LobbyDevice.NetworkWait);

        // Fay taps Gil's picture and adds him.
        var gilsSeat = f.Host.Run(() => Quillon.Match.GameGUIController.Instance!.playerObjects.FindIndex(p => p.id == gil.Id));
        f.Host.Run(() => f.Host.Get("PlayerInfoWindow").GetComponent<Quillon.Match.PlayerInfoWindowController>()!
            .Show(Quillon.Match.GameGUIController.Instance!.playerObjects[gilsSeat]));
        f.Host.Advance(0.3);
        f.Host.Tap("PlayerInfoWindow/Panel/AddFriendButton");
        devices.PumpUntil(() => g.Host.IsVisible("FriendRequest/FriendRequestDialog"), "the request on Gil's screen", LobbyDevice.NetworkWait);
        Assert.Equal("Fay Social want to add you to Friends", g.Host.Text("FriendRequest/FriendRequestDialog/Panel/Text"));
        // The dialog on Gil's screen and the service's answer to Fay arrive separately. Gil
        // accepts only once the request is known to be stored, so that there is something to
        // accept.
        devices.PumpUntil(() => f.Host.LogLines.Any(l => l == "Friend request to " + gil.Id + ": sent"), "the request at the service", LobbyDevice.NetworkWait);

        g.Host.Tap("FriendRequest/FriendRequestDialog/Panel/Accept");
        // Accepting sends a request the other way. The service finds Fay's waiting and answers
        // "friends" instead of "sent".
        devices.PumpUntil(() => g.Host.LogLines.Any(l => l == "Friend request to " + fay.Id + ": friends"), "accepted at the service", LobbyDevice.NetworkWait);
        using var http = server.Server.CreateClient();
        // Asks the service directly with Fay's token, so the result does not hang on what a screen
        // shows. Single also fails if there is more than one friend.
        using var request = new HttpRequestMessage(HttpMethod.Get, "social/graph/" + FacebookManager.InvitableFriendsPath);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", fay.Social.AccessToken);
        using var reply = await http.SendAsync(request, TestContext.Current.CancellationToken);
        var friends = (await reply.Content.ReadFromJsonAsync<JsonElement>(TestContext.Current.CancellationToken)).GetProperty("data");
        Assert.Equal(gil.Id, friends.EnumerateArray().Single().GetProperty("id").GetString());
    }

    /// <summary>Counts the rooms a client joins.</summary>
    private sealed class JoinCounter(Action joined) : Quillon.Platform.Network.IRealtimeCallbacks
    {
        public void OnJoinedRoom() => joined();
    }

    /// <summary>
    /// Reads the code from the player's own data, under that player's token. The key "referal" has
    /// to stay spelled as the server sends it.
    /// </summary>
    private string InviteCodeOf(SocialPlayer p)
    {
        using var http = server.Server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.Server.GameServerBase + "index.php?user/user_data")
        {
            Content = new FormUrlEncodedContent([new("user_id", p.Id)]),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        using var reply = http.SendAsync(request).GetAwaiter().GetResult();
        return reply.Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult().GetProperty("data").GetProperty("referal").GetString()!;
    }

    /// <summary>
    /// Leaves out rows that are inactive or being destroyed, so an answered request stops counting
    /// as soon as its row is on the way out.
    /// </summary>
    private static string[] RequestNames(LobbyDevice d) => d.Host.Run(() =>
        d.Host.Get("FriendRequestsList").GetComponent<ScrollList>()!.Rows.Where(r => r.ActiveSelf && !r.IsDestroying)
            .Select(r => r.Find("RequestName")!.GetComponent<Label>()!.Text).ToArray());

    /// <summary>
    /// Returns the label texts, so a name longer than 13 characters would come back shortened.
    /// </summary>
    private static string[] FriendNames(LobbyDevice d) => d.Host.Run(() =>
        Menu(d).friendsObjects.Select(r => r.Find("FriendName")!.GetComponent<Label>()!.Text).ToArray());

    [Fact]
    public void A_player_found_by_invite_code_is_asked_and_the_request_is_accepted_or_declined_in_the_friends_window()
    {
        using var browser = new SocialBrowser(server.Server.BaseAddress);
        var hal = SignUp(browser, "Hal Social");
        var ivy = SignUp(browser, "Ivy Social");
        var jon = SignUp(browser, "Jon Social");
        using var devices = new LobbyDevices();
        var h = devices.Add(Device(hal, 81));
        var i = devices.Add(Device(ivy, 82));
        var j = devices.Add(Device(jon, 83));

        // Hal and Jon find Ivy by her invite code and ask her.
        foreach (var asker in new[] { h, j })
        {
            asker.Host.Run(() => Menu(asker).showFriends());
            asker.Host.Advance(0.5);
            // Typed in lower case to show that the search accepts a code in either case.
            asker.Host.Type(MenuScene.FindCodeObject, InviteCodeOf(ivy).ToLowerInvariant());
            asker.Host.Tap("FindPlayerButton");
            devices.PumpUntil(() => asker.Host.IsVisible("FoundPlayer"), "Ivy found", LobbyDevice.NetworkWait);
            Assert.Equal("Ivy Social", asker.Label("FoundPlayerName"));
            asker.Host.Tap("AskFriendButton");
            devices.PumpUntil(() => asker.Label("FindPlayerMessage") == FriendRequests.Sent, "request sent", LobbyDevice.NetworkWait);
        }
        // Hal still has Ivy on screen from the search before, so this also checks that a failed
        // search takes the old result away.
        h.Host.Type(MenuScene.FindCodeObject, "NOSUCHCODE");
        h.Host.Tap("FindPlayerButton");
        devices.PumpUntil(() => h.Label("FindPlayerMessage") == "No player has that invite code", "unknown code", LobbyDevice.NetworkWait);
        Assert.False(h.Host.IsVisible("FoundPlayer"));

        // Ivy sees both requests waiting, accepts Hal's and declines Jon's.
        i.Host.Run(() => Menu(i).showFriends());
        devices.PumpUntil(() => RequestNames(i).Length == 2, "two requests listed", LobbyDevice.NetworkWait);
        // Sorted, because the order in which the two requests are listed is not part of the test.
        Assert.Equal(["Hal Social", "Jon Social"], RequestNames(i).Order());
        // Finds the row by the asker's name and clicks the button inside it, since the buttons
        // have the same name in each row. Single fails if the name is missing or listed twice.
        void Answer(string name, string button) => i.Host.Run(() => i.Host.Get("FriendRequestsList").GetComponent<ScrollList>()!.Rows
            .Single(r => r.ActiveSelf && !r.IsDestroying && r.Find("RequestName")!.GetComponent<Label>()!.Text == name).Find(button)!.GetComponent<Button>()!.Click());
        Answer("Hal Social", "AcceptRequestButton");
        // Both lists have to change: Hal moves from the requests to the friends, while Jon's
        // request stays untouched.
        devices.PumpUntil(() => FriendNames(i).SequenceEqual(["Hal Social"]) && RequestNames(i).SequenceEqual(["Jon Social"]), "Hal in Ivy's friends", LobbyDevice.NetworkWait);
        Answer("Jon Social", "DeclineRequestButton");
        devices.PumpUntil(() => RequestNames(i).Length == 0, "no request left", LobbyDevice.NetworkWait);
        Assert.Equal(FriendRequests.NoRequests, i.Label("FriendRequestsEmpty"));

        // Hal lists Ivy; Jon does not, and nothing waits for Ivy any more.
        h.Host.Run(() => Menu(h).showFriends());
        devices.PumpUntil(() => FriendNames(h).SequenceEqual(["Ivy Social"]), "Ivy in Hal's friends", LobbyDevice.NetworkWait);
        j.Host.Run(() => Menu(j).showFriends());
        // Waits for the messages and not for empty lists, because a list is also empty before the
        // server has answered.
        devices.PumpUntil(() => j.Label("FriendsEmpty") == FacebookFriendsMenu.NoFriendsYet && j.Label("FriendRequestsEmpty") == FriendRequests.NoRequests,
            "Jon's empty lists", LobbyDevice.NetworkWait);
        Assert.Empty(FriendNames(j));
    }

    [Fact]
    public void With_invitations_switched_off_a_challenge_shows_nothing_and_says_so_in_the_log()
    {
        using var browser = new SocialBrowser(server.Server.BaseAddress);
        var cy = SignUp(browser, "Cy Social");
        var di = SignUp(browser, "Di Social");
        Befriend(cy, di);
        Befriend(di, cy);
        using var c = Device(cy, 73);
        // Set on Di's device only; Cy can still send the challenge, and the receiving side drops
        // it.
        using var d = Device(di, 74, () => Settings.SetInt(StaticStrings.PrivateRoomKey, 1));
        RoomMadeBy(c);
        OpenFriends(c, 1);
        LobbyDevice.Pump([c, d], () => StatusOf(c, 0) == FacebookFriendsMenu.Online, "Di online", LobbyDevice.NetworkWait);
        c.Host.Run(() => Menu(c).ChallengeFriend(di.Id));
        // The log line proves that the invitation arrived. Without this wait the checks below
        // would also pass when nothing had been delivered yet.
        LobbyDevice.Pump([c, d], () => d.Host.LogLines.Contains(PhotonChatListener.InvitationsOff), "invitation dropped", LobbyDevice.NetworkWait);
        // Gives a dialog that opens late the time to appear.
        d.Host.Advance(1);
        Assert.False(d.Host.IsVisible(MenuScene.InvitationObject));
        Assert.False(d.InRoom);
    }

    [Fact]
    public void Friend_rows_cut_long_names_filter_by_name_and_ignore_unknown_statuses()
    {
        using var browser = new SocialBrowser(server.Server.BaseAddress);
        var ed = SignUp(browser, "Ed Social");
        using var e = Device(ed, 75);
        var menu = Menu(e);
        // Chosen around the limits: 13 characters still fit, while 14 are cut to the first 12 plus
        // three dots. Andy and Joanne have "an" at different places for the filter below.
        string[] names = ["Andy", "Joanne", "Bob", "Thirteen Char", "Fourteen Chars"];
        e.Host.Run(() =>
        {
            for (int i = 0; i < names.Length; i++)
                menu.AddFacebookFriend(names[i], "f" + i, "");
        });
        string Shown(int i) => e.Host.Run(() => menu.friendsObjects[i].Find("FriendName")!.GetComponent<Label>()!.Text);
        Assert.Equal("Thirteen Char", Shown(3));
        Assert.Equal("Fourteen Cha...", Shown(4));

        // Status 2 means online. The 1 that follows is not a status the row knows, so it has to
        // leave the text as it was.
        e.Host.Run(() => menu.updateFriendStatus(2, "f0"));
        e.Host.Run(() => menu.updateFriendStatus(1, "f0"));
        Assert.Equal(FacebookFriendsMenu.Online, StatusOf(e, 0));

        // The filter ignores case and matches anywhere in the name: "AN" keeps Andy and Joanne.
        // The other rows are hidden, not removed, so indexes into friendsObjects stay valid.
        e.Host.Run(() => menu.filterInput!.Text = "AN");
        bool[] visible = e.Host.Run(() => menu.friendsObjects.Select(r => r.ActiveSelf).ToArray());
        Assert.Equal([true, true, false, false, false], visible);
        // Closing clears the rows and the filter text, so the next opening does not start with a
        // filtered list.
        e.Host.Run(() => menu.hideFriends());
        Assert.Empty(e.Host.Run(() => menu.friendsObjects));
        Assert.Equal("", e.Host.Run(() => menu.filterInput!.Text));
    }
}
