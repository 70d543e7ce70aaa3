/*
 * Checks how the turn passes in a match: by time-out, after a roll that moves nothing, by direct
 * SendFinishTurn calls and by hand-over events from a scripted room. Each test builds its own
 * MatchDriver, pushes work through the headless host and then reads currentPlayerIndex, so tests
 * share no match state. The last test instead taps through a complete match against bots until the
 * finish window shows.
 */
using Quillon.Board;
using Quillon.Match;
using Quillon.State;

namespace Quillon.Tests.Match;

public sealed class TurnTests
{
    [Fact]
    public void A_player_who_does_nothing_for_20_seconds_loses_the_turn()
    {
        using var d = new MatchDriver().Start(MyGameType.local);
        Assert.Equal(0, d.Gui.currentPlayerIndex);
        Assert.Contains("dice0", d.Tappable());

        // 19.8 and then 0.4 more seconds make 20.2, so the two checks bracket the 20-second limit
        // from both sides.
        d.Host.Advance(19.8);
        Assert.Equal(0, d.Gui.currentPlayerIndex);
        d.Host.Advance(0.4);

        Assert.Equal(1, d.Gui.currentPlayerIndex);
        Assert.True(d.Host.IsVisible("timer2"));
        Assert.False(d.Host.IsVisible("timer0"));
        // Losing the turn by time-out must not play a pawn for the player, so player 0's pawns all
        // still report position -1.
        Assert.All(d.Gui.playerObjects[0].pawns, p => Assert.Equal(-1, p!.GetComponent<LudoPawnController>()!.currentPosition));
        // In a two-person game on one device the other player rolls from the seat across the board.
        Assert.Equal(["dice2"], d.Tappable().Order());
    }

    [Fact]
    public void A_roll_that_moves_nothing_passes_the_turn_one_second_after_the_face_shows()
    {
        using var d = new MatchDriver(seed: 3).Start(MyGameType.local);
        var dice = d.Host.Get("dice0").GetComponent<GameDiceController>()!;
        d.Host.Tap("dice0");
        var face = d.Host.Get("dice0").Find("value")!;
        d.Host.AdvanceUntil(() => face.ActiveInHierarchy, 2, "face shown");
        // The test relies on seed 3 giving a first roll other than 6; a seed that rolls a 6 stops
        // here instead of confusing the timing check below.
        Assert.NotEqual(6, dice.steps);
        // The clock is read only once the face is active, so the time the dice spend rolling does
        // not count towards the second.
        double shown = d.Host.Device.Time;

        d.Host.AdvanceUntil(() => d.Gui.currentPlayerIndex == 1, 2, "turn passed");

        Assert.InRange(d.Host.Device.Time - shown, 0.98, 1.05);
    }

    [Theory]
    [InlineData(MyGameType.local, new[] { 1, 0, 1 })]
    [InlineData(MyGameType.local4, new[] { 1, 2, 3, 0 })]
    public void Same_device_turns_go_round_in_fixed_order_even_past_an_inactive_seat(MyGameType type, int[] order)
    {
        // The roster must have as many ids as the table has seats: two for local, four for local4.
        string[] ids = type == MyGameType.local ? ["me", "_LOCAL0"] : ["me", "_LOCAL0", "_LOCAL1", "_LOCAL2"];
        using var d = new MatchDriver().StartRoster(type, "me", ids, null);
        var gui = d.Gui;
        // Marks each avatar but the first as inactive, yet the expected orders still visit those
        // seats; on one device the flag must not cause a skip.
        foreach (var p in gui.playerObjects.Skip(1))
            p.AvatarObject!.GetComponent<PlayerAvatarController>()!.Active = false;

        foreach (int expected in order)
        {
            d.Host.Run(gui.SendFinishTurn);
            Assert.Equal(expected, gui.currentPlayerIndex);
        }
    }

    [Fact]
    public void A_networked_hand_over_is_announced_once_and_a_repeated_copy_is_ignored()
    {
        // The scripted room stands where the network would be: Raised collects what this device
        // sends, and Deliver injects an event as if another player had sent it.
        var room = new ScriptedRoom("me", "u2", "u3");
        using var d = new MatchDriver().StartRoster(MyGameType.ThreePlayer, "me", ["me", "u2", "u3"], room);
        var gui = d.Gui;
        Assert.Contains(room.Raised, e => e.Code == (byte)EnumPhoton.ReadyToPlay && e.Payload is 0);

        d.Host.Run(gui.SendFinishTurn);
        Assert.Equal(1, gui.currentPlayerIndex);
        // The payload is the index of the player who finished, not of the one who is next: 0 when
        // the turn goes from 0 to 1.
        Assert.Contains(room.Raised, e => e.Code == (byte)EnumPhoton.NextPlayerTurn && e.Payload is 0);

        // The first copy names player 1, who is on turn, so the turn goes to 2. The second copy
        // finds player 2 on turn and no longer matches.
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.NextPlayerTurn, 1));
        Assert.Equal(2, gui.currentPlayerIndex);
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.NextPlayerTurn, 1));
        Assert.Equal(2, gui.currentPlayerIndex);

        // Neither a hand-over of someone not on turn nor one that does not parse moves the turn.
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.NextPlayerTurn, 1));
        // The text "2" names the player on turn but is not an int, and 9 is beyond the three
        // seats.
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.NextPlayerTurn, "2"));
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.NextPlayerTurn, 9));
        Assert.Equal(2, gui.currentPlayerIndex);

        d.Host.Run(() => room.Deliver((byte)EnumPhoton.NextPlayerTurn, 2));
        Assert.Equal(0, gui.currentPlayerIndex);
        Assert.True(d.Game.isMyTurn);
    }

    [Fact]
    public void A_hand_over_skips_players_who_left_and_does_nothing_with_one_player_left()
    {
        var room = new ScriptedRoom("me", "u2", "u3");
        using var d = new MatchDriver().StartRoster(MyGameType.ThreePlayer, "me", ["me", "u2", "u3"], room);
        var gui = d.Gui;

        // u2 holds index 1, so the next hand-over from 0 must land on 2.
        d.Host.Run(() => room.Leave("u2"));
        d.Host.Run(gui.SendFinishTurn);
        Assert.Equal(2, gui.currentPlayerIndex);
        Assert.True(d.Host.IsVisible("Player1/MainObject1/Left1"));

        d.Host.Run(() => room.Deliver((byte)EnumPhoton.NextPlayerTurn, 2));
        Assert.Equal(0, gui.currentPlayerIndex);
        // Taken before the last call, so the final check proves that nothing was announced as well
        // as that the turn stayed.
        int raised = room.Raised.Count;
        d.Host.Run(() => gui.ActivePlayersInRoom = 1);
        d.Host.Run(gui.SendFinishTurn);

        Assert.Equal(0, gui.currentPlayerIndex);
        Assert.Equal(raised, room.Raised.Count);
    }

    [Fact]
    public void A_match_against_computer_players_is_played_to_the_finish_and_bots_hand_their_turns_on()
    {
        using var d = new MatchDriver(seed: 4).Start(MyGameType.comp, MyGameMode.Quick, bots: 3, botList: "11");
        var seen = new HashSet<int>();
        d.Host.Run(() => { });
        // Bounds the loop to 3600 seconds of the device's clock, so a match that gets stuck ends
        // in the FinishWindowActive check rather than hanging.
        double end = d.Host.Device.Time + 3600;
        while (!d.Gui.FinishWindowActive && d.Host.Device.Time < end)
        {
            seen.Add(d.Gui.currentPlayerIndex);
            var tappable = d.Tappable();
            Assert.DoesNotContain(tappable, n => n.StartsWith("pawn1", StringComparison.Ordinal) || n is "dice1" or "dice2" or "dice3");
            // With nothing to tap, one frame lets bots and animations go on. Otherwise the dice
            // goes before a pawn, and failing that the first name offered is tapped.
            if (tappable.Count == 0)
                d.Host.Frames(1);
            else
                d.Host.Tap(tappable.FirstOrDefault(n => n == "dice0") ?? tappable[0]);
        }

        Assert.True(d.Gui.FinishWindowActive);
        Assert.Equal([0, 1, 2, 3], seen.Order());
        Assert.NotEmpty(d.Gui.playersFinished);
    }
}
