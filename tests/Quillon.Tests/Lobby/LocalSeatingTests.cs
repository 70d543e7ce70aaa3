/*
 * Runs same-device matches on one offline device, driving its virtual clock to check when seats
 * fill and when the game scene loads. Each test builds its own device, starts a search and then
 * advances frames. While waiting, the opponent lists hold three slots for the other players; at
 * the start they become four entries with the device's own player first.
 */
using System.Globalization;
using Quillon.Lobby;
using Quillon.State;

namespace Quillon.Tests.Lobby;

/// <summary>Same-device matches: no room, the extra players are seated on this device and the match starts once.</summary>
public sealed class LocalSeatingTests
{
    /// <summary>
    /// One step of the game clock in seconds; conditions are seen only between frames, so time
    /// windows are widened by a few of these.
    /// </summary>
    private const double Frame = 1.0 / 60;

    [Fact]
    public void Local4_seats_three_local_players_about_3_4_and_5_s_in_and_starts_exactly_once()
    {
        using var d = LobbyDevice.Offline("Ann", seed: 5);
        d.Search(MyGameType.local4, 500);
        Assert.Equal(4, d.Gm.requiredPlayers);
        Assert.True(d.Host.IsVisible("LocalPanel"));
        Assert.False(d.Host.IsVisible("OnlinePanel"));
        double start = d.Device.Time;

        var seatedAt = new double[3];
        for (int slot = 0; slot < 3; slot++)
        {
            int s = slot;
            d.Host.AdvanceUntil(() => d.Gm.opponentsIDs[s] != null, 10, "local player " + s);
            seatedAt[s] = d.Device.Time - start;
        }
        // Slot 1, for example, must fill between about 3.99 and 4.98 s. The windows of
        // neighbouring slots don't overlap, so this proves the order too.
        for (int slot = 0; slot < 3; slot++)
            Assert.InRange(seatedAt[slot], 3 + slot + 0.01 - Frame, 3 + slot + 0.01 + 0.9 + 4 * Frame);

        d.Host.AdvanceUntil(() => d.ActiveScene == "GameScene", 3, "game scene");
        // Runs on past the first load so that a second start would show in the count.
        d.Host.Advance(5);
        Assert.Equal(1, d.GameSceneLoads);
        Assert.Equal([d.UserId, "_LOCAL0", "_LOCAL1", "_LOCAL2"], d.Gm.opponentsIDs);
        // Nobody typed names: the seats are numbered.
        Assert.Equal(["Ann", "Player 2", "Player 3", "Player 4"], d.Gm.opponentsNames);
        Assert.All(d.Gm.opponentsAvatarsIndex.Skip(1), v => Assert.InRange(int.Parse(v!, CultureInfo.InvariantCulture), 0, StaticGameVariablesController.AvatarCount - 2));
        // Local seats carry unpadded numbers, "3" and not "03".
        Assert.DoesNotContain(d.Gm.opponentsAvatarsIndex.Skip(1), v => v!.Length == 2 && v[0] == '0');
        Assert.True(d.Gm.roomOwner);
        Assert.InRange(d.Gm.firstPlayerInGame, 0, 1);
        // The device counts as room owner although no network room exists.
        Assert.Null(d.Host.Run(() => Quillon.Match.MatchNetwork.Room));
    }

    [Fact]
    public void Local_seats_one_local_player_and_starts_a_second_after()
    {
        using var d = LobbyDevice.Offline("Ann", seed: 6);
        d.Search(MyGameType.local, 500);
        Assert.Equal(2, d.Gm.requiredPlayers);
        d.Host.AdvanceUntil(() => d.Gm.opponentsIDs[0] != null, 10, "local player");
        double seated = d.Device.Time;
        d.Host.AdvanceUntil(() => d.ActiveScene == "GameScene", 3, "game scene");
        // The start follows the last seating by one second, here 0.98 to 1.03 s with the frame
        // tolerance.
        Assert.InRange(d.Device.Time - seated, 1 - Frame, 1 + 2 * Frame);
        Assert.Equal([d.UserId, "_LOCAL0", null, null], d.Gm.opponentsIDs);
        Assert.Equal(1, d.GameSceneLoads);
    }

    [Fact]
    public void An_empty_own_name_starts_the_roster_as_Player()
    {
        using var d = LobbyDevice.Offline("Ann", seed: 7);
        // Blanked after Offline, which sets the name, and before the search that builds the roster
        // from it.
        d.Host.Run(() => GameManager.Instance.nameMy = "");
        d.Search(MyGameType.local, 500);
        d.Host.AdvanceUntil(() => d.ActiveScene == "GameScene", 10, "game scene");
        Assert.Equal("Player", d.Gm.opponentsNames[0]);
    }

    [Fact]
    public void Going_back_before_the_start_seats_nobody_more_and_starts_nothing()
    {
        using var d = LobbyDevice.Offline("Ann", seed: 8);
        d.Search(MyGameType.local4, 500);
        d.Host.AdvanceUntil(() => d.Gm.opponentsIDs[0] != null, 10, "first local player");
        d.Host.Tap("BackButton");
        Assert.False(d.Host.IsVisible("WaitingRoom"));
        // Eight seconds cover the remaining seatings, due within about 6 s of the search, and the
        // start after them.
        d.Host.Advance(8);
        Assert.Equal(0, d.GameSceneLoads);
        // Three nulls show that the player already seated was removed as well.
        Assert.Equal([null, null, null], d.Gm.opponentsIDs);
    }
}
