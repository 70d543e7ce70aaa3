using Quillon.Contracts;
using Microsoft.Extensions.DependencyInjection;
using System.Globalization;
using Quillon.Lobby;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Tests.Lobby;

/// <summary>Matchmaking on headless devices against the real service on loopback, on virtual clocks.</summary>
public sealed class MatchmakingTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    private const double Frame = 1.0 / 60;

    [Fact]
    public void Comp_search_seats_a_computer_player_after_the_short_wait_and_starts_once()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 11));
        int stake = server.NextTable();
        a.Search(MyGameType.comp, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        double joined = a.Device.Time;
        Assert.Equal(2, a.Gm.requiredPlayers);
        Assert.Equal("Classiccomp" + stake, a.Host.Run(() => a.Session.Client.CurrentRoom!.CustomProperties["m"]));

        a.PumpUntil(() => a.Gm.opponentsIDs[0] == "_BOT0", "computer player seated");
        double seatedAt = a.Device.Time;
        double seated = seatedAt - joined;
        Assert.InRange(seated, 0.9 + 3 - Frame, 0.9 + 3 + 0.9 + 4 * Frame);
        Assert.Contains(a.Gm.opponentsNames[0], PlayFabManager.ComputerPlayerNames);
        string botName = a.Gm.opponentsNames[0]!;
        Assert.Matches("^[0-9]{2}$", a.Gm.opponentsAvatarsIndex[0]);
        Assert.InRange(int.Parse(a.Gm.opponentsAvatarsIndex[0]!, CultureInfo.InvariantCulture), 0, StaticGameVariablesController.AvatarCount - 2);
        Assert.NotNull(a.Gm.opponentsAvatars[0]);
        a.PumpUntil(() => a.Host.Run(() => a.Session.Client.CurrentRoom is { IsOpen: false, IsVisible: false }), "room closed and hidden", maxGameSeconds: 1);
        Assert.Equal(0, a.GameSceneLoads);

        a.PumpUntil(() => a.ActiveScene == "GameScene", "game scene");
        // The scene opens once the room has sent its roster back; game time stands still during that round trip.
        Assert.InRange(a.Device.Time - seatedAt, 3 - Frame, 3 + 2 * Frame);
        Assert.Equivalent(new[] { (a.UserId, a.Name), ("_BOT0", botName) }, a.Seated, strict: true);

        a.Host.Advance(8);
        Assert.Equal(1, a.GameSceneLoads);
    }

    [Fact]
    public void A_second_comp_player_within_the_short_wait_plays_the_first_instead_of_a_computer()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 21));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 22));
        int stake = server.NextTable();
        a.Search(MyGameType.comp, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.comp, stake);
        devices.PumpUntil(() => b.InRoom, "second player joined", maxGameSeconds: 0.8);
        Assert.Equal(a.RoomName, b.RoomName);

        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        Assert.Equivalent(new[] { a.UserId, b.UserId }, a.Gm.opponentsIDs, strict: true);
        Assert.Equal(a.Gm.opponentsIDs, b.Gm.opponentsIDs);
        Assert.Equal(a.Gm.opponentsNames, b.Gm.opponentsNames);
        Assert.Equal(a.Gm.opponentsAvatarsIndex, b.Gm.opponentsAvatarsIndex);
        Assert.DoesNotContain(a.Gm.opponentsIDs, id => id != null && id.Contains("_BOT"));
    }

    [Fact]
    public void An_opponent_whose_picture_cannot_be_fetched_is_seated_with_a_built_in_one()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 25));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 26, avatarValue: "http://127.0.0.1:9/no-such-picture.png"));
        int stake = server.NextTable();
        a.Search(MyGameType.TwoPlayer, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.TwoPlayer, stake);
        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        int ben = a.Gm.opponentsIDs.IndexOf(b.UserId);
        Assert.Equal("http://127.0.0.1:9/no-such-picture.png", a.Gm.opponentsAvatarsIndex[ben]);
        Assert.Equal("avatar/0", a.Gm.opponentsAvatars[ben]!.Name);
        Assert.Contains(a.Host.LogLines, l => l.StartsWith("Error downloading: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// A waiting room that cannot read the opponent's profile (the game server knows no such player: a free table's
    /// player the realtime service vouches for) asks again, then seats the opponent under the default name and
    /// picture, and the match starts.
    /// </summary>
    [Fact]
    public void An_opponent_whose_profile_cannot_be_read_is_seated_after_the_retries()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 27));
        var stranger = "9" + Random.Shared.NextInt64(100_000_000, 999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var token = server.Server.Services.GetRequiredService<Quillon.Server.Common.Sessions.SessionTokens>().Issue(stranger);
        var b = devices.Add(LobbyDevice.SignedIn(server, stranger, token, "Stranger", "01", seed: 28));
        a.Search(MyGameType.TwoPlayer, 0);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.TwoPlayer, 0);
        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        Assert.Equal(PlayFabManager.ProfileTries, a.Host.LogLines.Count(l => l.StartsWith("No profile for " + stranger, StringComparison.Ordinal)));
        Assert.Contains(PlayFabManager.DefaultOpponentName, a.Gm.opponentsNames);
        Assert.Contains(a.Gm.opponentsAvatars, p => p?.Name == "avatar/0");
    }

    /// <summary>The room calls a running match off: the device leaves the room for the menu and shows the room's reason.</summary>
    [Fact]
    public void A_match_the_room_calls_off_takes_the_device_back_to_the_menu_with_the_reason()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 31));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 32));
        a.Search(MyGameType.TwoPlayer, 0);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.TwoPlayer, 0);
        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        // The notice as the room sends it: from the service (actor 0), its text as the payload.
        b.Host.Run(() => ((IRealtimeCallbacks)PlayFabManager.Instance!).OnEvent(ServiceEvents.MatchVoided, ServiceEvents.DeadBoardText, 0));
        devices.PumpUntil(() => !b.InRoom && b.ActiveScene == "MenuScene" && b.Host.IsVisible(Quillon.Scenes.MenuScene.FailedToJoinObject),
            "out of the room, in the menu, told why");
        Assert.Equal(ServiceEvents.DeadBoardText, b.Label("FailedText"));
    }

    /// <summary>
    /// A player whose balance (on the server) does not cover the table's entry: the rooms of players who can pay do not
    /// seat it, its own room refuses the start and takes nothing, and its device leaves the room and says why.
    /// </summary>
    [Fact]
    public void A_player_short_of_the_entry_is_not_seated_with_others_and_its_own_start_is_refused()
    {
        using var devices = new LobbyDevices();
        // Both take their welcome gift first, so the menus pay nothing while the test runs.
        var ann = server.SignInGuest("Ann");
        var (id, token, name, avatar) = server.SignInGuest("Ben");
        server.Post(ann.Token, "user/first_gift", ("user_id", ann.UserId), ("amount", "500"));
        server.Post(token, "user/first_gift", ("user_id", id), ("amount", "500"));
        Assert.Equal("5500", server.Post(token, "user/join_amount", ("user_id", id), ("amount", "10000")).GetProperty("balance").GetString());
        var a = devices.Add(LobbyDevice.SignedIn(server, ann.UserId, ann.Token, ann.Name, ann.Avatar, seed: 29));
        var b = devices.Add(LobbyDevice.SignedIn(server, id, token, name, avatar, seed: 30));
        a.Search(MyGameType.TwoPlayer, 10000);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.TwoPlayer, 10000);
        devices.PumpUntil(() => b.Host.LogLines.Any(l => l.StartsWith("Start refused", StringComparison.Ordinal))
            && b.Host.IsVisible(Quillon.Scenes.MenuScene.FailedToJoinObject), "the short player's own start refused");
        Assert.Equal(ServiceEvents.NotEnoughCoinsText, b.Label("FailedText"));
        Assert.Contains(b.Host.LogLines, l => l.StartsWith("Realtime: JoinRandom failed", StringComparison.Ordinal));
        Assert.DoesNotContain(a.Host.LogLines, l => l.StartsWith("Start refused", StringComparison.Ordinal));
        devices.PumpUntil(() => !b.InRoom && b.ActiveScene == "MenuScene", "out of its room, in the menu");
        Assert.Equal("5500", server.Post(token, "user/balance", ("user_id", id)).GetProperty("balance").GetString());
    }

    [Fact]
    public void Players_meet_only_on_equal_match_keys()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 31));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 32));
        var c = devices.Add(LobbyDevice.Online(server, "Cid", seed: 33));
        int stake = server.NextTable();
        a.Search(MyGameType.TwoPlayer, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        c.Search(MyGameType.TwoPlayer, stake, MyGameMode.Quick);
        c.PumpUntil(() => c.InRoom, "other key: own room");
        b.Search(MyGameType.TwoPlayer, stake);
        b.PumpUntil(() => b.InRoom, "same key: joined");
        Assert.Equal(a.RoomName, b.RoomName);
        Assert.NotEqual(a.RoomName, c.RoomName);
    }

    [Fact]
    public void A_search_with_a_player_count_joins_only_rooms_of_that_size()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 35));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 36));
        var c = devices.Add(LobbyDevice.Online(server, "Cid", seed: 37));
        int stake = server.NextTable();
        a.Search(MyGameType.TwoPlayer, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        c.Choose(MyGameType.TwoPlayer, stake);
        c.Host.Run(() => SearchStarter.startRandomGamePrivate(4));
        c.PumpUntil(() => c.InRoom, "no four-player room: own room", LobbyDevice.NetworkWait);
        Assert.NotEqual(a.RoomName, c.RoomName);
        Assert.Equal(4, c.Session._Maxplayers);
        b.Choose(MyGameType.TwoPlayer, stake);
        b.Host.Run(() => SearchStarter.startRandomGamePrivate(2));
        b.PumpUntil(() => b.InRoom, "two-player room joined", LobbyDevice.NetworkWait);
        Assert.Equal(a.RoomName, b.RoomName);
    }

    [Fact]
    public void When_the_master_client_leaves_the_new_one_takes_over_the_wait_and_seats_the_computer_players()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 45));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 46));
        int stake = server.NextTable();
        a.Search(MyGameType.FourPlayer, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.FourPlayer, stake);
        devices.PumpUntil(() => a.Gm.currentPlayersCount == 2 && b.Gm.currentPlayersCount == 2, "both seated");
        Assert.False(b.Host.Run(() => b.Session.IsMasterClient));

        a.Host.Run(() => a.WaitingRoom!.CancelWaitingForPlayer());
        devices.PumpUntil(() => b.Host.Run(() => b.Session.IsMasterClient), "new master client");
        double took = b.Device.Time;
        Assert.Null(b.Gm.opponentsIDs[0]);
        devices.PumpUntil(() => b.Gm.opponentsIDs[0] == "_BOT0" && b.Gm.opponentsIDs[2] == "_BOT2", "computer players seated by the new master", maxGameSeconds: 60);
        Assert.InRange(b.Device.Time - took, 33 - Frame, 35.9 + 4 * Frame);
        devices.PumpUntil(() => b.ActiveScene == "GameScene", "game scene");
        Assert.Equivalent(new[] { b.UserId, "_BOT0", "_BOT1", "_BOT2" }, b.Gm.opponentsIDs, strict: true);
    }

    [Fact]
    public void Public_room_seats_a_computer_player_thirty_seconds_after_the_last_change()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 41));
        a.Search(MyGameType.TwoPlayer, server.NextTable());
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        double joined = a.Device.Time;

        a.Host.Advance(29.9);
        Assert.True(RoomOpen(a));
        a.PumpUntil(() => !RoomOpen(a), "room closed for computer players", maxGameSeconds: 2);
        a.Host.Advance(joined + 32.9 - a.Device.Time);
        Assert.Null(a.Gm.opponentsIDs[0]);

        a.PumpUntil(() => a.Gm.opponentsIDs[0] == "_BOT0", "computer player seated");
        Assert.InRange(a.Device.Time - joined, 33 - Frame, 33.9 + 4 * Frame);
        double seated = a.Device.Time;
        a.PumpUntil(() => a.ActiveScene == "GameScene", "game scene");
        Assert.InRange(a.Device.Time - seated, 3 - Frame, 3 + 2 * Frame);
        Assert.Equal(1, a.GameSceneLoads);
    }

    [Fact]
    public void A_human_arriving_at_25_s_restarts_the_wait_and_every_device_ends_with_the_same_lists()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 51));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 52));
        int stake = server.NextTable();
        a.Search(MyGameType.FourPlayer, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        Assert.Equal(4, a.Gm.requiredPlayers);
        double created = a.Device.Time;

        devices.Advance(25);
        b.Search(MyGameType.FourPlayer, stake);
        devices.PumpUntil(() => a.Gm.currentPlayersCount == 2, "arrival reported to the owner");
        double arrived = a.Device.Time;
        Assert.Equal(b.UserId, a.Gm.opponentsIDs[0]);
        Assert.Equal("Ben", a.Gm.opponentsNames[0]);
        Assert.True(a.Host.IsVisible("Slot0"));
        Assert.Equal("Ben", a.Label("SlotName0"));
        Assert.Equal(a.RoomName, b.RoomName);

        // The first wait would have seated computer players at about 33 s; the restarted one does not.
        devices.Advance(created + 34.5 - a.Device.Time);
        Assert.Null(a.Gm.opponentsIDs[1]);
        Assert.True(RoomOpen(a));

        // Slot i waits i + up to 0.9 s after the 30 s wait and the 3 s seating delay.
        devices.PumpUntil(() => a.Gm.opponentsIDs[1] == "_BOT1", "first computer player");
        Assert.InRange(a.Device.Time - arrived, 34 - Frame, 34.9 + 4 * Frame);
        devices.PumpUntil(() => a.Gm.opponentsIDs[2] == "_BOT2", "second computer player");
        Assert.InRange(a.Device.Time - arrived, 35 - Frame, 35.9 + 4 * Frame);

        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        Assert.Equivalent(new[] { a.UserId, b.UserId, "_BOT1", "_BOT2" }, a.Gm.opponentsIDs, strict: true);
        Assert.Equal(a.Gm.opponentsIDs, b.Gm.opponentsIDs);
        Assert.Equal(a.Gm.opponentsNames, b.Gm.opponentsNames);
        Assert.Equal(a.Gm.opponentsAvatarsIndex, b.Gm.opponentsAvatarsIndex);
        Assert.Equal(a.Gm.opponentsAvatars, b.Gm.opponentsAvatars);
        Assert.Equal(100, a.Gm.botDiceValues.Count);
        Assert.Equal(a.Gm.botDiceValues, b.Gm.botDiceValues);
        Assert.Equal(a.Gm.botDelays, b.Gm.botDelays);
        Assert.Equal(a.Gm.firstPlayerInGame, b.Gm.firstPlayerInGame);
        Assert.Equal(1, a.GameSceneLoads);
        Assert.Equal(1, b.GameSceneLoads);
    }

    [Fact]
    public void A_leaver_during_the_start_delay_cancels_the_start_and_reopens_the_room()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 61));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 62));
        int stake = server.NextTable();
        a.Search(MyGameType.TwoPlayer, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.TwoPlayer, stake);
        devices.PumpUntil(() => a.Host.Run(() => a.Session.IsInvoking(PlayFabManager.StartGameSceneTimer)), "start scheduled");
        var room = a.RoomName;

        int menuLoads = b.MenuSceneLoads;
        b.Host.Run(() => b.WaitingRoom!.CancelWaitingForPlayer());
        devices.PumpUntil(() => a.Gm.opponentsIDs[0] == null, "leaver's slot freed");
        Assert.False(a.Host.Run(() => a.Session.IsInvoking(PlayFabManager.StartGameSceneTimer)));
        Assert.Equal(1, a.Gm.currentPlayersCount);
        devices.PumpUntil(() => a.Host.Run(() => a.Session.Client.CurrentRoom is { IsOpen: true, IsVisible: true }), "room open and listed again", maxGameSeconds: 1);
        devices.Advance(4);
        Assert.Equal(0, a.GameSceneLoads);
        Assert.Equal("MenuScene", a.ActiveScene);

        // The room is open again: the leaver, searching anew, lands in it.
        devices.PumpUntil(() => b.MenuSceneLoads > menuLoads && b.WaitingRoom != null, "leaver back in the menu");
        b.Search(MyGameType.TwoPlayer, stake);
        devices.PumpUntil(() => b.InRoom, "rejoined");
        Assert.Equal(room, b.RoomName);
        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        Assert.Equivalent(new[] { a.UserId, b.UserId }, b.Gm.opponentsIDs, strict: true);
        Assert.Equal(1, a.GameSceneLoads);
    }


    [Fact]
    public void Two_players_who_meet_reach_the_first_turn_of_the_same_match()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 101, realGameScene: true));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 102, realGameScene: true));
        int stake = server.NextTable();
        a.Search(MyGameType.TwoPlayer, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.TwoPlayer, stake);
        devices.PumpUntil(() => Ready(a) && Ready(b), "both match screens past the readiness wait", maxGameSeconds: 30);
        int first = a.Gm.firstPlayerInGame;
        Assert.Equal(first, b.Gm.firstPlayerInGame);
        Assert.Equal(first, a.Host.Run(() => Quillon.Match.GameGUIController.Instance!.currentPlayerIndex));
        Assert.Equal(first, b.Host.Run(() => Quillon.Match.GameGUIController.Instance!.currentPlayerIndex));
        Assert.Equal(a.Gm.opponentsIDs, b.Gm.opponentsIDs);
    }

    private static bool Ready(LobbyDevice d) => d.Host.Run(() => Quillon.Match.GameGUIController.Instance is { AllPlayersReady: true });

    private static bool RoomOpen(LobbyDevice d) => d.Host.Run(() => d.Session.Client.CurrentRoom!.IsOpen);
}
