/*
 * Drives two or three headless devices through public matchmaking on one shared server and checks
 * who meets whom, what each device knows of the match, and how refusals and cancelled matches end.
 * Most tests follow one path: sign the devices in, let the first search and wait until it is in a
 * room, then start the next search and pump until the outcome shows. That order matters, since a
 * second search begun too early could find no room and open its own. Paid tables take their amount
 * mostly from the server's counter, which keeps tests out of each other's rooms. Disposing the
 * device list ends the sessions.
 */
using Quillon.Contracts;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Lobby;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Tests.Lobby;

/// <summary>Matchmaking on headless devices against the real service on loopback, on virtual clocks.</summary>
public sealed class MatchmakingTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    [Fact]
    public void A_second_comp_player_within_the_short_wait_plays_the_first_instead_of_a_computer()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 21));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 22));
        // The first call on a fresh server gives 600 + 100 * 1 = 700, the next 800; the amounts
        // repeat only after 80 calls.
        int stake = server.NextTable();
        a.Search(MyGameType.comp, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.comp, stake);
        // Game time stands still while a device waits on the server, so 0.8 seconds bounds the
        // devices' own waiting and not the network's speed.
        devices.PumpUntil(() => b.InRoom, "second player joined", maxGameSeconds: 0.8);
        Assert.Equal(a.RoomName, b.RoomName);

        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        // Which of the two sits first is left open here, but the next checks demand the same order
        // on both devices, as turns depend on a shared seating.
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
        // The server's settings list this address among the avatar addresses, and nothing answers
        // there, so the download fails on Ann's device.
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 26, avatarValue: "http://127.0.0.1:9/no-such-picture.png"));
        int stake = server.NextTable();
        a.Search(MyGameType.TwoPlayer, stake);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.TwoPlayer, stake);
        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        // Ids, avatar values and pictures are parallel lists, so Ben's seat found by id indexes
        // the other two.
        int ben = a.Gm.opponentsIDs.IndexOf(b.UserId);
        Assert.Equal("http://127.0.0.1:9/no-such-picture.png", a.Gm.opponentsAvatarsIndex[ben]);
        // The avatar value keeps the address that failed; only the picture shown falls back to the
        // built-in one.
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
        // The token comes straight from the server's own session service, bypassing guest sign-in,
        // so the id is valid for a session while no account was made for it.
        var token = server.Server.Services.GetRequiredService<Quillon.Server.Common.Sessions.SessionTokens>().Issue(stranger);
        var b = devices.Add(LobbyDevice.SignedIn(server, stranger, token, "Stranger", "01", seed: 28));
        a.Search(MyGameType.TwoPlayer, 0);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        b.Search(MyGameType.TwoPlayer, 0);
        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        // One line is logged per failed try, so the exact count proves that the device retried as
        // often as allowed and then stopped.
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
        // Both must be in the running match first, since the notice under test is one that ends a
        // match and not a search.
        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        // The notice as the room sends it: from the service (actor 0), its text as the payload.
        b.Host.Run(() => ((IRealtimeCallbacks)PlayFabManager.Instance!).OnEvent(ServiceEvents.MatchVoided, ServiceEvents.DeadBoardText, 0));
        // Leaving the room, loading the menu and showing the message are separate steps, so the
        // wait ends only when all three hold at once.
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
        // Ben holds 15500 after the gift; taking 10000 leaves 5500, which is less than the 10000
        // entry he tries next. Ann pays nothing here and can still afford it.
        Assert.Equal("5500", server.Post(token, "user/join_amount", ("user_id", id), ("amount", "10000")).GetProperty("balance").GetString());
        var a = devices.Add(LobbyDevice.SignedIn(server, ann.UserId, ann.Token, ann.Name, ann.Avatar, seed: 29));
        var b = devices.Add(LobbyDevice.SignedIn(server, id, token, name, avatar, seed: 30));
        a.Search(MyGameType.TwoPlayer, 10000);
        a.PumpUntil(() => a.InRoom, "room created", LobbyDevice.NetworkWait);
        // Ann's room is open with a free seat at the same key, so Ben's balance is what keeps him
        // out of it.
        b.Search(MyGameType.TwoPlayer, 10000);
        devices.PumpUntil(() => b.Host.LogLines.Any(l => l.StartsWith("Start refused", StringComparison.Ordinal))
            && b.Host.IsVisible(Quillon.Scenes.MenuScene.FailedToJoinObject), "the short player's own start refused");
        Assert.Equal(ServiceEvents.NotEnoughCoinsText, b.Label("FailedText"));
        // The failed join shows that Ben was turned away from Ann's room before he opened his own,
        // where the start was then refused.
        Assert.Contains(b.Host.LogLines, l => l.StartsWith("Realtime: JoinRandom failed", StringComparison.Ordinal));
        Assert.DoesNotContain(a.Host.LogLines, l => l.StartsWith("Start refused", StringComparison.Ordinal));
        devices.PumpUntil(() => !b.InRoom && b.ActiveScene == "MenuScene", "out of its room, in the menu");
        // The balance is still 5500, so the refused start charged nothing.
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
        // Type and stake match Ann's and only the mode differs. This search must come before
        // Ben's: once he fills the two-player room, staying out of it would prove nothing about
        // keys.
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
        // Choosing only sets the table; the search is started separately because it has to carry a
        // player count.
        c.Choose(MyGameType.TwoPlayer, stake);
        // Asking for four while Ann's two-player room still has a seat shows that size alone keeps
        // Cid out, as type, mode and stake are equal.
        c.Host.Run(() => SearchStarter.startRandomGamePrivate(4));
        c.PumpUntil(() => c.InRoom, "no four-player room: own room", LobbyDevice.NetworkWait);
        Assert.NotEqual(a.RoomName, c.RoomName);
        Assert.Equal(4, c.Session._Maxplayers);
        b.Choose(MyGameType.TwoPlayer, stake);
        b.Host.Run(() => SearchStarter.startRandomGamePrivate(2));
        // Ben asks for two and lands in Ann's room, so a player count narrows the search without
        // preventing a join.
        b.PumpUntil(() => b.InRoom, "two-player room joined", LobbyDevice.NetworkWait);
        Assert.Equal(a.RoomName, b.RoomName);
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
        // The starting player is compared across devices and then with each screen's current
        // player, so both the agreed value and its use on screen are covered.
        int first = a.Gm.firstPlayerInGame;
        Assert.Equal(first, b.Gm.firstPlayerInGame);
        Assert.Equal(first, a.Host.Run(() => Quillon.Match.GameGUIController.Instance!.currentPlayerIndex));
        Assert.Equal(first, b.Host.Run(() => Quillon.Match.GameGUIController.Instance!.currentPlayerIndex));
        Assert.Equal(a.Gm.opponentsIDs, b.Gm.opponentsIDs);
    }

    /// <summary>
    /// Gives false while no match controller exists yet, so it can be polled from before the scene
    /// loads. It reads through the host's Run because the instance belongs to that one device.
    /// </summary>
    private static bool Ready(LobbyDevice d) => d.Host.Run(() => Quillon.Match.GameGUIController.Instance is { AllPlayersReady: true });
}
