/*
 * Drives the waiting room on headless devices, from setting up the panel to entering the game
 * scene or falling back to the menu. A test picks a type and stake on a LobbyDevice, calls
 * MatchPlayer to set up the screen, then reads labels, visibility and session state. Code that
 * touches the client's singletons goes through the Host.Run of the device it concerns. Offline
 * devices advance a clock to check texts and timers, while online ones share one class-wide server
 * and pump frames until its answers arrive. OpenPrivateRoomAndJoinIt and StartButton serve the
 * tests with an owner and a guest.
 */
using Quillon.Lobby;
using Quillon.State;

namespace Quillon.Tests.Lobby;

/// <summary>The waiting room's texts, counter, private-room code and start control, cancel and join-failure paths.</summary>
public sealed class WaitingRoomTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    /// <summary>
    /// Each row pairs a type and stake with the seats and win line expected from the figures set
    /// below: a stake of 500 finds 900, and 1000000 finds 1800000. The local row has a figure for
    /// its 3000 too, yet expects no prize. ThreePlayer is set up for four seats.
    /// </summary>
    [Theory]
    [InlineData(MyGameType.TwoPlayer, 500, 2, "WinningCoins: 900")]
    [InlineData(MyGameType.FourPlayer, 500, 4, "WinningCoins: 900")]
    [InlineData(MyGameType.ThreePlayer, 1000000, 4, "WinningCoins: 1800000")]
    [InlineData(MyGameType.local, 3000, 2, null)]
    [InlineData(MyGameType.comp, 3000, 2, "WinningCoins: 5400")]
    public void Set_up_fixes_the_players_needed_and_shows_what_the_server_pays(MyGameType type, int stake, int players, string? winnings)
    {
        using var d = LobbyDevice.Offline("Ann", seed: 1);
        // The figures as the game server published them when the menu opened.
        d.Host.Run(() => GameManager.Instance.tables.Set([(500, 900), (3000, 5400), (1000000, 1800000)]));
        // The choice has to be made before MatchPlayer, which builds the panel from it.
        d.Choose(type, stake);
        d.Host.Run(() => GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer());
        Assert.Equal(players, d.Gm.requiredPlayers);
        // A table with nothing at stake promises no prize.
        Assert.Equal(winnings != null, d.Host.IsVisible("RightCoins"));
        Assert.Equal(winnings != null, d.Host.IsVisible("LeftCoins"));
        if (winnings != null)
        {
            Assert.Equal(winnings, d.Label("BetCoinTotal"));
            // This line carries the stake itself, not the prize: the first row shows 500 here and
            // 900 above.
            Assert.Equal("PayoutCoins: " + stake, d.Label("BetCoin1"));
        }
        Assert.Equal("Ann", d.Label("MyName"));
        // The second searching place appears for four seats only, so the ThreePlayer row shows it
        // as well.
        Assert.Equal(players == 4, d.Host.IsVisible("Searching1"));
        Assert.True(d.Host.IsVisible("Searching0"));
    }

    [Fact]
    public void Table_figures_that_arrive_after_the_set_up_fill_the_win_line()
    {
        using var d = LobbyDevice.Offline("Ann", seed: 2);
        d.Choose(MyGameType.comp, 1000);
        d.Host.Run(() => GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer());
        Assert.Equal("", d.Label("BetCoinTotal"));

        // The figures are set without another MatchPlayer call, so the frame run next is what lets
        // the open panel pick them up.
        d.Host.Run(() => GameManager.Instance.tables.Set([(1000, 1800)]));
        d.Host.Frames(1);
        Assert.Equal("WinningCoins: 1800", d.Label("BetCoinTotal"));
    }

    [Fact]
    public void A_lost_opponent_is_announced_and_the_screen_closes_five_seconds_later()
    {
        using var d = LobbyDevice.Offline("Ann", seed: 9);
        d.Choose(MyGameType.TwoPlayer, 500);
        d.Host.Run(() => GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer());
        // The handler is called directly, so the announcement can be checked offline without a
        // second device.
        d.Host.Run(() => d.WaitingRoom!.playerDisconnected());
        Assert.True(d.Host.IsVisible("CantPlayNowOppo"));
        Assert.Equal(StaticStrings.cantPlayRightNow, d.Label("CantPlayNowOppo"));
        Assert.False(d.Host.IsVisible("LeftCoins"));
        Assert.False(d.Host.IsVisible("RightCoins"));
        Assert.False(d.Host.IsVisible("LongTimeMessage"));
        // 4.9 and then 0.2 seconds bracket the five-second close: the message must still stand at
        // 4.9 and be gone by 5.1.
        d.Host.Advance(4.9);
        Assert.True(d.Host.IsVisible("CantPlayNowOppo"));
        d.Host.Advance(0.2);
        Assert.False(d.Host.IsVisible("CantPlayNowOppo"));
        Assert.False(d.Host.IsVisible("WaitingRoom"));
        // Closing leaves the timeout at 300 seconds, which is also what the cancel test expects. A
        // guest entering by code has 60 during the wait.
        Assert.Equal(300, d.Host.Run(() => d.Session.Client.BackgroundTimeout.TotalSeconds));
    }

    /// <summary>
    /// A count given as text by the tournament room or the looked-up code replaces the type's own:
    /// FourPlayer with "2" from either needs 2. With neither, Private needs 4. The comp row ignores
    /// both and stays at 2.
    /// </summary>
    [Theory]
    [InlineData(MyGameType.FourPlayer, "2", null, 2)]
    [InlineData(MyGameType.FourPlayer, null, "2", 2)]
    [InlineData(MyGameType.Private, null, "4", 4)]
    [InlineData(MyGameType.Private, null, null, 4)]
    [InlineData(MyGameType.comp, "4", "4", 2)]
    public void Players_needed_follow_the_last_tournament_room_and_looked_up_code(MyGameType type, string? tournament, string? lookedUp, int players) =>
        Assert.Equal(players, ControlAvatars.PlayersNeeded(type, tournament, lookedUp));

    [Fact]
    public void The_long_wait_counter_shows_89_at_once_and_stops_showing_at_zero()
    {
        using var d = LobbyDevice.Offline("Ann", seed: 2);
        d.Choose(MyGameType.TwoPlayer, 500);
        d.Host.Run(() => GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer());
        Assert.True(d.Host.IsVisible("LongTimeMessage"));
        Assert.Equal("89", d.Label("LongTimeText"));
        d.Host.Advance(1.0);
        Assert.Equal("88", d.Label("LongTimeText"));
        // With the second already run this makes 92 seconds, and 89 - 92 = -3. The field keeps the
        // raw count while the label stops at 0.
        d.Host.Advance(91.0);
        // The count runs on below zero; the player never sees a number below 0.
        Assert.Equal(-3, d.WaitingRoom!.time);
        Assert.Equal("0", d.Label("LongTimeText"));
        // Hiding the message must also stop the count, so two more seconds leave the field at -3.
        d.Host.Run(() => d.WaitingRoom!.hideLongTimeMessage());
        d.Host.Advance(2.0);
        Assert.Equal(-3, d.WaitingRoom!.time);
        Assert.False(d.Host.IsVisible("LongTimeMessage"));
    }

    [Fact]
    public void A_private_room_shows_Fetching_then_its_code_and_starts_by_hand_once_a_friend_is_in()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 71));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 72));
        int stake = server.NextTable();
        a.Choose(MyGameType.Private, stake, MyGameMode.Quick);
        a.Host.Run(() =>
        {
            // Marks this device as the room's creator. It is set before MatchPlayer so that the
            // set-up can offer the invitation and start control.
            GameManager.Instance.JoinedByID = false;
            PlayFabManager.Instance!.CreatePrivateRoom();
            GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer();
        });
        // Nothing has been pumped since the request, so the server's answer cannot be on the panel
        // yet.
        Assert.Equal("Fetching...", a.Label("RoomIDText"));
        Assert.True(a.Host.IsVisible("Invite0"));
        Assert.Equal(300, a.Host.Run(() => a.Session.Client.BackgroundTimeout.TotalSeconds));
        a.PumpUntil(() => a.InRoom, "private room created", LobbyDevice.NetworkWait);
        string code = a.RoomName!;
        // The room's name is itself the code: the same eight digits must appear on the panel and
        // in privateRoomID.
        Assert.Matches("^[0-9]{8}$", code);
        Assert.Equal(code, a.Label("RoomIDText"));
        Assert.Equal(code, a.Gm.privateRoomID);
        Assert.Equal(stake, a.Host.Run(() => a.Session.Client.CurrentRoom!.CustomProperties["pc"]));
        // Alone in the room, the owner sees the start button but cannot press it.
        Assert.False(StartButton(a).Interactable);
        Assert.True(a.Host.IsVisible("StartButtonPrivate"));

        // The lobby does not list the room: it is found by its code only.
        Assert.False(a.Host.Run(() => a.Session.Client.CurrentRoom!.IsVisible));
        var c = devices.Add(LobbyDevice.Online(server, "Cid", seed: 73));
        // The newcomer must have reached the lobby before its list is read; an unfilled list would
        // lack the code whether or not the room was hidden.
        c.PumpUntil(() => c.Host.Run(() => c.Session.isInLobby), "a newcomer in the lobby", LobbyDevice.NetworkWait);
        Assert.DoesNotContain(c.Host.Run(() => c.Session.Client.RoomList), r => r.Name == code);

        // Nobody is seated by the computer in a private room, however long it waits.
        a.Host.Advance(40);
        Assert.Null(a.Gm.opponentsIDs[0]);

        b.Choose(MyGameType.Private, 0);
        b.Host.Run(() =>
        {
            // Set before MatchPlayer so that the panel is built for a guest, with the shorter
            // timeout checked below.
            GameManager.Instance.JoinedByID = true;
            GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer();
            PlayFabManager.Instance!.JoinRoomByName(code);
        });
        Assert.Equal(60, b.Host.Run(() => b.Session.Client.BackgroundTimeout.TotalSeconds));
        // Both devices have to be pumped here: the guest's join must go out and the owner must
        // hear of it before the button changes.
        devices.PumpUntil(() => StartButton(a).Interactable, "start usable with a friend in");
        // The joiner plays the room's table, whatever it had chosen: its rules, its amount, its code on the panel, and no start of its own.
        Assert.Equal((MyGameMode.Quick, stake), (b.Gm.mode, b.Gm.payoutCoins));
        Assert.Equal(code, b.Label("RoomIDText"));
        // Both devices' result reports will name this room's match: the dice commitment the service drew for it.
        var commitment = a.Host.Run(() => a.Session.Client.CurrentRoom!.CustomProperties[Quillon.Contracts.RefereeProperties.Commitment] as string);
        Assert.Matches("^[0-9a-f]{64}$", commitment);
        Assert.Equal((commitment, commitment), (a.Gm.GameID, b.Gm.GameID));
        Assert.False(b.Host.IsVisible("StartButtonPrivate"));
        // The friend takes the place that carried the invitation, so one is hidden as the other
        // appears.
        Assert.False(a.Host.IsVisible("Invite0"));
        Assert.True(a.Host.IsVisible("Slot0"));
        Assert.False(b.Host.Run(() => GameManager.Instance.backButtonMatchPlayers!.ActiveSelf));

        // Only the owner starts the game; the guest has to follow into the game scene through the
        // room.
        a.Host.Run(() => a.WaitingRoom!.StartGamePrivate());
        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        // Despite its name, opponentsIDs now holds the device's own id too. Strict equivalence
        // ignores order but allows no extra entries; the next check adds that both devices list
        // the players in the same order.
        Assert.Equivalent(new[] { a.UserId, b.UserId }, b.Gm.opponentsIDs, strict: true);
        Assert.Equal(a.Gm.opponentsIDs, b.Gm.opponentsIDs);
    }

    [Fact]
    public void A_tournament_room_is_made_under_the_servers_code_for_its_player_count()
    {
        using var d = LobbyDevice.Online(server, "Ann", seed: 87);
        string code = "T" + server.NextTable();
        d.Choose(MyGameType.Private, 0);
        d.Host.Run(() =>
        {
            // These static values are the source of the room's name, seats and stake, so they are
            // filled before the set-up and the create call read them. The texts "2" and "1000"
            // come back as the numbers 2 and 1000.
            StoreCreateTournamentData.room_name = code;
            StoreCreateTournamentData.total_player = "2";
            StoreCreateTournamentData.amount = "1000";
            GameManager.Instance.JoinedByID = true;
            GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer();
            PlayFabManager.Instance!.CreatePrivateRoomById();
        });
        Assert.Equal(2, d.Gm.requiredPlayers);
        Assert.Equal("Fetching...", d.Label("RoomIDText"));
        // This device creates the room but is marked as joined by id, so it offers no invitation.
        Assert.False(d.Host.IsVisible("Invite0"));
        d.PumpUntil(() => d.InRoom, "tournament room created", LobbyDevice.NetworkWait);
        var room = d.Host.Run(() => d.Session.Client.CurrentRoom!);
        Assert.Equal(code, room.Name);
        Assert.Equal(2, room.MaxPlayers);
        Assert.Equal(1000, room.CustomProperties["pc"]);
        // Both ends of the range count, so 0 and 1 pass. The cast also requires the value to
        // arrive as an int.
        Assert.InRange((int)room.CustomProperties["fp"]!, 0, 1);
        Assert.Equal(["pc"], room.PropertiesListedInLobby);
        // The device chose a stake of 0; the tournament's amount has replaced it.
        Assert.Equal(1000, d.Gm.payoutCoins);
        Assert.Equal(code, d.Label("RoomIDText"));
    }

    [Fact]
    public void The_start_control_is_usable_only_while_a_friend_is_in_the_private_room()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 81));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 82));
        OpenPrivateRoomAndJoinIt(a, b);
        devices.PumpUntil(() => StartButton(a).Interactable, "friend in");
        // The guest leaves through its own cancel, so the owner learns of it only from the room.
        b.Host.Run(() => b.WaitingRoom!.CancelWaitingForPlayer());
        devices.PumpUntil(() => !StartButton(a).Interactable, "friend gone");
        // The place must be fully free again, invitation back and id cleared, not merely have its
        // start button disabled.
        Assert.True(a.Host.IsVisible("Invite0"));
        Assert.False(a.Host.IsVisible("Slot0"));
        Assert.Null(a.Gm.opponentsIDs[0]);
    }

    [Fact]
    public void Guests_of_a_private_room_whose_owner_leaves_leave_too_and_see_it_closed()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 85));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 86));
        OpenPrivateRoomAndJoinIt(a, b);
        // The owner may leave only once the guest is seated; otherwise the guest's join could
        // still be under way and a plain join failure would be tested instead.
        devices.PumpUntil(() => b.Gm.currentPlayersCount == 2, "guest seated");
        int menuLoads = b.MenuSceneLoads;
        a.Host.Run(() => a.WaitingRoom!.CancelWaitingForPlayer());
        // The load count proves that this is a new menu, and the waiting room must exist in it
        // before its window is read.
        devices.PumpUntil(() => !b.InRoom && b.MenuSceneLoads > menuLoads && b.WaitingRoom != null, "guest back in a new menu");
        Assert.True(b.Host.IsVisible("FailedToJoinRoomWindow"));
        // The new menu has used up the failure carried over from the old one, so it is not left to
        // be shown again.
        Assert.Null(b.Session.pendingJoinFailure);
    }

    [Fact]
    public void Joining_an_unknown_private_code_opens_the_failure_window()
    {
        using var d = LobbyDevice.Online(server, "Ann", seed: 91);
        d.Choose(MyGameType.Private, 0);
        d.Host.Run(() =>
        {
            GameManager.Instance.JoinedByID = true;
            GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer();
            PlayFabManager.Instance!.JoinRoomByName("00000000");
        });
        // The refusal has to come from the server, so the window is still closed right after the
        // request.
        Assert.False(d.Host.IsVisible("FailedToJoinRoomWindow"));
        d.PumpUntil(() => d.Host.IsVisible("FailedToJoinRoomWindow"), "failure window");
        Assert.False(d.InRoom);
        d.Host.Tap("FailedOkButton");
        Assert.False(d.Host.IsVisible("FailedToJoinRoomWindow"));
    }

    [Fact]
    public void A_failed_join_by_name_of_a_public_table_falls_back_to_matchmaking()
    {
        using var d = LobbyDevice.Online(server, "Ann", seed: 92);
        int stake = server.NextTable();
        d.Choose(MyGameType.TwoPlayer, stake);
        // Unlike a private code, a missing public room is no dead end: the device goes on to
        // matchmaking for the chosen type and stake.
        d.Host.Run(() => PlayFabManager.Instance!.JoinRoomByName("no-such-room"));
        d.PumpUntil(() => d.InRoom, "room found or made by matchmaking");
        // The key joins mode, type and stake, so a stake of 500 would give "ClassicTwoPlayer500".
        // Players with different stakes therefore have different keys.
        Assert.Equal("ClassicTwoPlayer" + stake, d.Host.Run(() => d.Session.Client.CurrentRoom!.CustomProperties["m"]));
        Assert.False(d.Host.IsVisible("FailedToJoinRoomWindow"));
    }

    [Fact]
    public void Cancel_leaves_an_empty_room_after_three_seconds()
    {
        using var d = LobbyDevice.Online(server, "Ann", seed: 93);
        d.Search(MyGameType.TwoPlayer, server.NextTable());
        d.PumpUntil(() => d.InRoom, "room created", LobbyDevice.NetworkWait);
        int menuLoads = d.MenuSceneLoads;
        d.Host.Tap("CancelButton");
        Assert.False(d.Host.IsVisible("CancelButton"));
        // Just short of the three seconds the seat is still held; the waits that follow cover the
        // leaving and the menu reload.
        d.Host.Advance(2.9);
        Assert.True(d.InRoom);
        d.PumpUntil(() => !d.InRoom, "room left");
        d.PumpUntil(() => d.MenuSceneLoads > menuLoads, "menu loaded anew");
        Assert.Equal(300, d.Host.Run(() => d.Session.Client.BackgroundTimeout.TotalSeconds));
        Assert.False(d.Host.IsVisible("WaitingRoom"));
    }

    [Fact]
    public void Going_back_while_the_search_is_on_its_way_ends_up_in_no_room()
    {
        using var d = LobbyDevice.Online(server, "Ann", seed: 96);
        d.Search(MyGameType.TwoPlayer, server.NextTable());
        // No frame is pumped between the search and this call, so the cancel comes before the
        // answer to the random join.
        d.Host.Run(() => d.WaitingRoom!.CancelWaitingForPlayer());
        Assert.False(d.Host.IsVisible("WaitingRoom"));
        // The log line shows that the answer has arrived. Without this wait, the check for no room
        // could pass merely because the server had not replied.
        d.Host.PumpUntil(() => d.Host.LogLines.Any(l => l.Contains("JoinRandom failed", StringComparison.Ordinal)), 10, 30, "random join answered");
        // Without the cancel the failed join would be followed by a room of its own; the pump waits on the network.
        Assert.Throws<TimeoutException>(() => d.Host.PumpUntil(() => d.InRoom, 2, 30, "a room after the cancel"));
        // The timer that would seat computer players must not be left pending after the cancel.
        Assert.False(d.Host.Run(() => d.Session.IsInvoking(PlayFabManager.StartGameWithBotsTimer)));
    }

    [Fact]
    public void Cancel_with_an_opponent_already_seated_keeps_the_player_in_the_room()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 94));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 95));
        int stake = server.NextTable();
        // Four seats keep the room waiting after the second player arrives, so the cancel falls
        // while the search is still on.
        a.Search(MyGameType.FourPlayer, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.FourPlayer, stake);
        // The count includes the device's own player, so 2 means one opponent.
        devices.PumpUntil(() => a.Gm.currentPlayersCount == 2, "opponent seated");
        a.Host.Tap("CancelButton");
        // Runs past the three seconds after which an empty room would have been left.
        devices.Advance(3.5);
        Assert.True(a.InRoom);
        Assert.True(a.Host.IsVisible("CancelButton"));
        Assert.Equal(a.RoomName, b.RoomName);
    }

    /// <summary><paramref name="owner"/> creates a private room from the waiting room; <paramref name="guest"/> asks to join it by name.</summary>
    private void OpenPrivateRoomAndJoinIt(LobbyDevice owner, LobbyDevice guest)
    {
        owner.Choose(MyGameType.Private, server.NextTable());
        owner.Host.Run(() =>
        {
            PlayFabManager.Instance!.CreatePrivateRoom();
            GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer();
        });
        // The guest joins by the room's name, which the owner has only once it is in the room.
        owner.PumpUntil(() => owner.InRoom, "private room created", LobbyDevice.NetworkWait);
        guest.Choose(MyGameType.Private, 0);
        // The method returns with the guest's join still unanswered, so callers must pump both
        // devices before relying on a seated guest.
        guest.Host.Run(() =>
        {
            GameManager.Instance.JoinedByID = true;
            GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer();
            PlayFabManager.Instance!.JoinRoomByName(owner.RoomName!);
        });
    }

    /// <summary>
    /// Looks the button up anew on each call, so a pump condition sees its present state. The
    /// device must have a waiting room at that moment.
    /// </summary>
    private static Quillon.Platform.Button StartButton(LobbyDevice d) =>
        d.Host.Run(() => d.WaitingRoom!.view.startButtonPrivate!);
}
