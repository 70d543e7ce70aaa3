/*
 * Checks when a waiting room fills its free seats with computer players, who does the seating, and
 * that the devices in the room then start the same match. A test lets devices search for a table,
 * notes the virtual time of an event, pumps frames until the next one and compares the difference
 * with the expected delays. Calls on the LobbyDevices group move all its devices forward together,
 * while calls on a single device move only that one. The tests share one server, so each takes its
 * stake from NextTable, and the stake is part of the key that rooms are matched by.
 */
using System.Globalization;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.Lobby;

/// <summary>Computer players taking the free seats of a waiting room, on headless devices against the real service on loopback, on virtual clocks.</summary>
public sealed class ComputerSeatingTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    /// <summary>
    /// Slack for the time checks: events are noticed on whole frames, so a measured delay can miss
    /// the nominal one by a few frames.
    /// </summary>
    private const double Frame = HeadlessHost.FrameTime;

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
        // The key joins mode, game type and stake, so a search with another stake does not match
        // this room.
        Assert.Equal("Classiccomp" + stake, a.Host.Run(() => a.Session.Client.CurrentRoom!.CustomProperties["m"]));

        a.PumpUntil(() => a.Gm.opponentsIDs[0] == "_BOT0", "computer player seated");
        double seatedAt = a.Device.Time;
        double seated = seatedAt - joined;
        // A comp room waits 0.9 s instead of 30 s, then come the 3 s seating delay and up to 0.9 s
        // for slot 0: between 3.9 and 4.8 s in all.
        Assert.InRange(seated, 0.9 + 3 - Frame, 0.9 + 3 + 0.9 + 4 * Frame);
        Assert.Contains(a.Gm.opponentsNames[0], PlayFabManager.ComputerPlayerNames);
        string botName = a.Gm.opponentsNames[0]!;
        Assert.Matches("^[0-9]{2}$", a.Gm.opponentsAvatarsIndex[0]);
        // With indexes counted from zero, the upper bound leaves out the last avatar.
        Assert.InRange(int.Parse(a.Gm.opponentsAvatarsIndex[0]!, CultureInfo.InvariantCulture), 0, StaticGameVariablesController.AvatarCount - 2);
        Assert.NotNull(a.Gm.opponentsAvatars[0]);
        a.PumpUntil(() => a.Host.Run(() => a.Session.Client.CurrentRoom is { IsOpen: false, IsVisible: false }), "room closed and hidden", maxGameSeconds: 1);
        // Seating alone must not open the game; the start delay measured below comes first.
        Assert.Equal(0, a.GameSceneLoads);

        a.PumpUntil(() => a.ActiveScene == "GameScene", "game scene");
        // The scene opens once the room has sent its roster back; game time stands still during that round trip.
        Assert.InRange(a.Device.Time - seatedAt, 3 - Frame, 3 + 2 * Frame);
        Assert.Equivalent(new[] { (a.UserId, a.Name), ("_BOT0", botName) }, a.Seated, strict: true);

        // Long enough for a second start timer to run out, which would show as a second load.
        a.Host.Advance(8);
        Assert.Equal(1, a.GameSceneLoads);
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
        // Ben joined second, so Ann owns the room and runs the wait until she leaves.
        Assert.False(b.Host.Run(() => b.Session.IsMasterClient));

        a.Host.Run(() => a.WaitingRoom!.CancelWaitingForPlayer());
        devices.PumpUntil(() => b.Host.Run(() => b.Session.IsMasterClient), "new master client");
        double took = b.Device.Time;
        Assert.Null(b.Gm.opponentsIDs[0]);
        devices.PumpUntil(() => b.Gm.opponentsIDs[0] == "_BOT0" && b.Gm.opponentsIDs[2] == "_BOT2", "computer players seated by the new master", maxGameSeconds: 60);
        // The wait starts afresh at the takeover, not at the room's creation: 30 s plus the 3 s
        // seating delay gives 33 s, and slot 2, the last to fill, adds at most 2.9 s, which makes
        // 35.9 s.
        Assert.InRange(b.Device.Time - took, 33 - Frame, 35.9 + 4 * Frame);
        devices.PumpUntil(() => b.ActiveScene == "GameScene", "game scene");
        // By now the list holds the whole roster, the local player included, and no longer just
        // the opponents. Ann must not be in it.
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

        // Stops just short of the 30 s at which the room closes to further humans.
        a.Host.Advance(29.9);
        Assert.True(RoomOpen(a));
        a.PumpUntil(() => !RoomOpen(a), "room closed for computer players", maxGameSeconds: 2);
        // The pump above used an unknown share of the time, so the rest is computed from the join.
        // It ends at 32.9 s, just before the earliest possible seating at 33 s.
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

        // Less than the 30 s wait, so the room is still open when Ben searches.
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
        // Unlike the check above, these compare position by position: a seat must hold the same
        // player, name and picture on both devices. The dice values, think times and first player
        // must agree too, or the two screens would play different matches.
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
        // With both seats taken the start is only scheduled, and Ben has to leave while that timer
        // is still pending.
        devices.PumpUntil(() => a.Host.Run(() => a.Session.IsInvoking(PlayFabManager.StartGameSceneTimer)), "start scheduled");
        var room = a.RoomName;

        // Taken before Ben leaves, so that the later wait can tell the newly loaded menu from the
        // one he is in now.
        int menuLoads = b.MenuSceneLoads;
        b.Host.Run(() => b.WaitingRoom!.CancelWaitingForPlayer());
        devices.PumpUntil(() => a.Gm.opponentsIDs[0] == null, "leaver's slot freed");
        Assert.False(a.Host.Run(() => a.Session.IsInvoking(PlayFabManager.StartGameSceneTimer)));
        Assert.Equal(1, a.Gm.currentPlayersCount);
        devices.PumpUntil(() => a.Host.Run(() => a.Session.Client.CurrentRoom is { IsOpen: true, IsVisible: true }), "room open and listed again", maxGameSeconds: 1);
        // Longer than the 3 s start delay, so a start timer that survived the cancellation would
        // have loaded the game scene by now.
        devices.Advance(4);
        Assert.Equal(0, a.GameSceneLoads);
        Assert.Equal("MenuScene", a.ActiveScene);

        // The room is open again: the leaver, searching anew, lands in it.
        devices.PumpUntil(() => b.MenuSceneLoads > menuLoads && b.WaitingRoom != null, "leaver back in the menu");
        b.Search(MyGameType.TwoPlayer, stake);
        devices.PumpUntil(() => b.InRoom, "rejoined");
        // The same room name shows that Ben came back to Ann's reopened room and did not create a
        // new one.
        Assert.Equal(room, b.RoomName);
        devices.PumpUntil(() => a.ActiveScene == "GameScene" && b.ActiveScene == "GameScene", "both in the game scene");
        Assert.Equivalent(new[] { a.UserId, b.UserId }, b.Gm.opponentsIDs, strict: true);
        Assert.Equal(1, a.GameSceneLoads);
    }

    /// <summary>
    /// Call it only while the device is in a room, because CurrentRoom is null otherwise.
    /// </summary>
    private static bool RoomOpen(LobbyDevice d) => d.Host.Run(() => d.Session.Client.CurrentRoom!.IsOpen);
}
