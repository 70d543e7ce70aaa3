/*
 * Plays turns on a complete board under a virtual clock and checks the rules of rolling, moving,
 * timing and handing over. A test builds a BoardMatch, places pawns if it needs to, starts the
 * first turn, then rolls and advances time to just before and just after an expected change.
 * Moves, handovers, sounds and log lines recorded on the way are what it asserts. Players are
 * numbered by seat in the model and in events, while Dice, Pawn and Timer take the board corner,
 * so in a two-player match player 1 is found at corner 2.
 */
using Quillon.Board;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.Board;

public class BoardControllerTests
{
    /// <summary>
    /// How long the dice animation runs. Tests advance a little past it, since the face and its
    /// consequences come after the last frame.
    /// </summary>
    private const double Roll = BoardArt.DiceRollingFrames * BoardArt.DiceRollingFrameTime;

    /// <summary>
    /// Seat 0 is this device's player at corner 0 and seat 1 the computer at corner 2. The fixed
    /// seed keeps the computer's rolls the same from run to run.
    /// </summary>
    private static BoardMatch AgainstBot(MyGameMode mode = MyGameMode.Classic) =>
        new(MyGameType.comp, mode, ["me", "_BOT1"], [0, 2], BotMoveList.Draw(new Random(3)));

    [Fact]
    public void My_turn_arms_the_dice_and_a_tap_rolls_and_shows_the_face()
    {
        using var m = AgainstBot();
        var events = new RecordingEvents();
        m.Board.matchEvents = events;
        m.StartFirstTurn();
        var dice = m.Dice(0);
        Assert.True(dice.button!.Interactable);
        Assert.True(dice.arrowObject!.ActiveSelf);
        Assert.False(dice.notInteractable!.ActiveSelf);
        Assert.Equal(1, m.Host.Device.VibrationCount);
        Assert.Contains(BoardArt.MyTurnSound, m.Host.Audio.Played);

        m.Host.Tap("dice0");
        // The button is disarmed by the tap itself, before any answer has come.
        Assert.False(dice.button.Interactable); // no second roll while this one runs
        // The tap asks the room for the roll; the room's answer comes to this device as to every other.
        Assert.Equal(["50:0"], events.Sent);
        // The payload is the face and then the player: a 4 for player 0. RecordingEvents doesn't
        // echo what is sent, so the test has to play the room's part.
        m.Host.Run(() => m.Board.OnEvent(50, "4;0"));
        m.Host.Advance(Roll + 0.05);
        Assert.Equal(4, dice.steps);
        Assert.True(dice.diceValueObject!.ActiveSelf);
        Assert.Equal(Sprite.Named(BoardArt.DiceFace(dice.steps)), dice.diceValueObject.GetComponent<Picture>()!.Sprite);
        Assert.Equal(dice.steps, m.Board.steps);
        Assert.Contains(BoardArt.RollSound, m.Host.Audio.Played);
    }

    [Fact]
    public void Vibration_switched_off_still_gives_sound_and_arrow()
    {
        using var m = AgainstBot();
        // The key stores "off" as 1, the reverse of what its name suggests.
        m.Host.Run(() => m.Host.Device.Settings.SetInt(StaticStrings.VibrationsKey, 1));
        m.StartFirstTurn();
        Assert.Equal(0, m.Host.Device.VibrationCount);
        Assert.Contains(BoardArt.MyTurnSound, m.Host.Audio.Played);
        Assert.True(m.Dice(0).arrowObject!.ActiveSelf);
    }

    /// <summary>
    /// The first key press comes before any turn has started and must do nothing. The second, once
    /// the dice is armed, must roll.
    /// </summary>
    [Fact]
    public void Space_rolls_only_when_it_is_mine_to_roll()
    {
        using var m = AgainstBot();
        m.Host.PressKey(Key.Space);
        Assert.Empty(m.Moves);
        Assert.DoesNotContain(BoardArt.RollSound, m.Host.Audio.Played);
        m.StartFirstTurn();
        m.Host.PressKey(Key.Space);
        Assert.Contains(BoardArt.RollSound, m.Host.Audio.Played);
    }

    [Fact]
    public void A_six_highlights_all_four_and_the_tapped_pawn_leaves_the_base_and_rolls_again()
    {
        using var m = AgainstBot();
        m.StartFirstTurn();
        // RollDiceStart fixes the face, so the test skips both the tap and the event round trip.
        m.Host.Run(() => m.Dice(0).RollDiceStart(6));
        m.Host.Advance(Roll + 0.05);
        // All four pawns are still in the base, and a six lets any of them out. With several
        // choices the board waits for a tap.
        Assert.All(Enumerable.Range(0, 4), k => Assert.True(m.Pawn(0, k).IsTappable && m.Pawn(0, k).highlight!.ActiveSelf));
        Assert.False(m.Pawn(2, 0).IsTappable);

        m.Host.Tap("pawn0_2");
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(m.Pawn(0, k).highlight!.ActiveSelf));
        m.Host.Advance(0.25 + 0.05);
        var pawn = m.Pawn(0, 2);
        // Position 0 is the player's own start square; a pawn in the base stands at -1.
        Assert.Equal(0, pawn.currentPosition);
        Assert.Equal(m.Scene.Squares[BoardLayout.StartTrackIndex(BoardColor.Yellow)].LocalPosition, pawn.SceneObject.LocalPosition);
        Assert.True(m.Dice(0).button!.Interactable); // the six earns another roll
        Assert.Equal(0, m.Turns.currentPlayerIndex);
    }

    /// <summary>
    /// The first two sixes bring pawn 0 out and move it on. The third gives no move at all, so the
    /// count stays at two and the turn passes between 0.9 and 1.05 seconds later.
    /// </summary>
    [Fact]
    public void Third_six_leaves_nothing_highlighted_and_passes_a_second_later()
    {
        using var m = AgainstBot();
        m.StartFirstTurn();
        for (int six = 1; six <= 3; six++)
        {
            m.Host.Run(() => m.Dice(0).RollDiceStart(6));
            m.Host.Advance(Roll + 0.05);
            if (six == 3)
                break;
            m.Host.Tap("pawn0_0");
            // The next roll is valid only once the pawn has landed and the dice is armed again, so
            // both are awaited.
            m.Host.AdvanceUntil(() => !m.Pawn(0, 0).IsMoving && m.Dice(0).button!.Interactable, what: "the move's end and another roll");
        }
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(m.Pawn(0, k).IsTappable || m.Pawn(0, k).highlight!.ActiveSelf));
        Assert.Equal(2, m.Moves.Count);
        m.Host.Advance(0.9);
        Assert.Equal(0, m.Turns.currentPlayerIndex);
        m.Host.Advance(0.15);
        Assert.Equal(1, m.Turns.currentPlayerIndex);
    }

    /// <summary>
    /// Two joined pawns move half the roll, together. From 6 a roll of 4 takes them to 8, the star,
    /// where they part. From 4 a roll of 2 takes them to 5, where they capture and stay joined.
    /// </summary>
    [Theory]
    [InlineData(6, 4, false)] // onto the star (8): the joint dissolves, no further roll
    [InlineData(4, 2, true)]  // one square on, onto a computer pawn: captured, one further roll
    public void Joint_moves_as_one_piece_and_its_arrival_counts_once(int from, int roll, bool captures)
    {
        using var m = AgainstBot(MyGameMode.Master);
        int to = from + roll / 2;
        m.Host.Run(() =>
        {
            m.Board.SetPawn(0, 0, from);
            m.Board.SetPawn(0, 1, from);
            // Both pawns have to stand on the square before they are joined there.
            m.Model.PlaceJoint(0, 0, 1, from);
            if (captures)
                m.Board.SetPawn(1, 0, m.Model.Idx(1, to));
        });
        m.StartFirstTurn();
        m.Host.Run(() => m.Dice(0).RollDiceStart(roll));
        m.Host.Advance(Roll + 0.05);
        // No tap was needed, as the other two pawns can't leave the base without a six. Two pawns
        // moving still make one recorded move.
        Assert.Single(m.Moves);
        Assert.True(m.Pawn(0, 0).IsMoving && m.Pawn(0, 1).IsMoving);
        m.Host.Advance(3);
        Assert.Equal(to, m.Pawn(0, 0).drawnPosition);
        Assert.Equal(to, m.Pawn(0, 1).drawnPosition);
        // The picture of a joint stays on after the capture and is gone once the pair has parted
        // on the star.
        Assert.Equal(captures, m.Pawn(0, 0).pawnTopMultiple!.ActiveSelf);
        if (captures)
        {
            // A capture keeps the turn, sends the computer's pawn back to -1 and opens the way
            // home for the player who made it.
            Assert.Equal(0, m.Turns.Handovers);
            Assert.True(m.Dice(0).button!.Interactable);
            Assert.Equal(-1, m.Pawn(2, 0).currentPosition);
            Assert.True(m.GM.playerObjects![0].canEnterHome);
        }
        else
        {
            // Three seconds cover the move and the one-second wait before the turn passes.
            Assert.Equal(1, m.Turns.Handovers);
        }
    }

    [Fact]
    public void Hops_take_a_fixed_time_each_with_step_sounds_in_rotation()
    {
        using var m = AgainstBot();
        m.Host.Run(() => m.Board.SetPawn(0, 0, 5));
        m.StartFirstTurn();
        m.Host.Run(() => m.Dice(0).RollDiceStart(4));
        // One pawn is out and the roll isn't a six, so the board moves it without a tap. Time is
        // measured from here, not from the roll.
        m.Host.AdvanceUntil(() => m.Moves.Count == 1, what: "the automatic move");
        double start = m.Host.Device.Time;
        var pawn = m.Pawn(0, 0);
        m.Host.Advance(4 * 0.13 - 0.05);
        Assert.True(pawn.IsMoving);
        m.Host.AdvanceUntil(() => !pawn.IsMoving, what: "the last hop");
        // Four hops of 0.13 seconds make 0.52. The upper bound adds two and a half frames at 60 a
        // second, because hops end on whole frames.
        Assert.InRange(m.Host.Device.Time - start, 4 * 0.13, 4 * 0.13 + 2.5 / 60);
        Assert.Equal(9, pawn.drawnPosition);
        Assert.Equal(m.Scene.Squares[9].LocalPosition, pawn.SceneObject.LocalPosition);
        // There are three step sounds, so the fourth hop starts again with the first.
        Assert.Equal(["step/0", "step/1", "step/2", "step/0"], m.Host.Audio.Played.Where(n => n.StartsWith("step/", StringComparison.Ordinal)));
        // No six, no capture, not home: the turn passes a second later.
        m.Host.Advance(0.9);
        Assert.Equal(0, m.Turns.currentPlayerIndex);
        m.Host.Advance(0.15);
        Assert.Equal(1, m.Turns.currentPlayerIndex);
    }

    /// <summary>
    /// With all pawns in the base a 3 moves nothing. The second is counted from the moment the face
    /// shows, not from the start of the roll, hence the wait for the face first.
    /// </summary>
    [Fact]
    public void No_movable_pawn_passes_the_turn_a_second_after_the_face_shows()
    {
        using var m = AgainstBot();
        m.StartFirstTurn();
        m.Host.Run(() => m.Dice(0).RollDiceStart(3));
        m.Host.AdvanceUntil(() => m.Dice(0).diceValueObject!.ActiveSelf, what: "the face");
        m.Host.Advance(0.95);
        Assert.Equal(0, m.Turns.currentPlayerIndex);
        m.Host.Advance(0.1);
        Assert.Equal(1, m.Turns.currentPlayerIndex);
        Assert.Empty(m.Moves);
    }

    [Fact]
    public void Doing_nothing_for_twenty_seconds_loses_the_turn()
    {
        using var m = AgainstBot();
        m.StartFirstTurn();
        var ring = m.Timer(0);
        m.Host.Advance(15.1);
        // A turn lasts 20 seconds, so after 15.1 the ring has 4.9 / 20 = 0.245 left.
        Assert.InRange(ring.timer!.FillAmount, 0.2f, 0.25f);
        Assert.True(ring.timeSoundsStarted);
        m.Host.Advance(4.8);
        // 19.9 seconds have gone. The next step brings it to 20.05, past the limit.
        Assert.Equal(0, m.Turns.currentPlayerIndex);
        m.Host.Advance(0.15);
        Assert.Equal(1, m.Turns.currentPlayerIndex);
        Assert.True(m.GM.stopTimer);
        Assert.Empty(m.Moves);
        Assert.False(m.Scene.Timers[0].ActiveSelf);
    }

    /// <summary>
    /// The ring runs out on this device too, but the turn belongs to another person's device, which
    /// is the one to pass it on. If the watcher passed it as well, the turn could be handed over
    /// twice.
    /// </summary>
    [Fact]
    public void Watching_another_humans_turn_the_empty_ring_passes_nothing()
    {
        using var m = new BoardMatch(MyGameType.TwoPlayer, MyGameMode.Classic, ["me", "you"], [0, 2], first: 1);
        m.StartFirstTurn();
        Assert.True(m.Scene.Timers[2].ActiveSelf);
        m.Host.Advance(25);
        Assert.Equal(0, m.Turns.Handovers);
        Assert.Equal(0f, m.Timer(2).timer!.FillAmount);
        Assert.True(m.GM.stopTimer);
        Assert.DoesNotContain(BoardArt.TickSound, m.Host.Audio.Loops);
    }

    [Fact]
    public void Ring_ticks_while_counting_and_a_pause_silences_it_without_stopping_the_count()
    {
        using var m = AgainstBot();
        m.StartFirstTurn();
        var ring = m.Timer(0);
        m.Host.Frames(2);
        Assert.Contains(BoardArt.TickSound, m.Host.Audio.Loops);
        m.Host.Run(ring.Pause);
        m.Host.Frames(2);
        Assert.DoesNotContain(BoardArt.TickSound, m.Host.Audio.Loops);
        // Only a few frames have gone by, so the test asks for less than a full ring and no exact
        // share.
        Assert.True(ring.timer!.FillAmount < 1f); // a pause silences, the ring still counts
        // Starts the count afresh, so 15.2 seconds later the ring is again in its last five and
        // the ticking is back.
        m.Host.Run(ring.restartTimer);
        m.Host.Advance(15.2);
        Assert.True(ring.timeSoundsStarted);
        Assert.Contains(BoardArt.TickSound, m.Host.Audio.Loops);
    }

    [Fact]
    public void Rolling_late_still_gives_a_full_turn_to_choose()
    {
        using var m = AgainstBot();
        m.StartFirstTurn();
        var ring = m.Timer(0);
        // Noted while the ring is calm, to check later that colour and size both return exactly.
        var calm = (ring.timer!.Color, ring.timer.SceneObject.Scale);
        m.Host.Advance(14.8);
        Assert.False(ring.IsUrgent);
        // The last five seconds: the ring turns red and beats.
        m.Host.Advance(0.3);
        Assert.True(ring.IsUrgent);
        Assert.True(ring.timer.Color.G < 0.3f && ring.timer.Color.R > 0.8f, $"ring colour {ring.timer.Color}");
        // Half a second of frames. The size must go above 1.05 and below 1.02 of the calm size, so
        // a ring that merely grew and stayed large would fail.
        var sizes = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            m.Host.Frames(1);
            sizes.Add(ring.timer.SceneObject.Scale.X);
        }
        Assert.True(sizes.Max() > calm.Scale.X * 1.05f && sizes.Min() < calm.Scale.X * 1.02f, "the ring does not beat");
        m.Host.Run(() => m.Dice(0).RollDiceStart(6));
        m.Host.Advance(Roll + 0.05);
        // The roll refills the ring: 0.05 seconds of 20 takes off no more than a quarter of a
        // percent.
        Assert.InRange(ring.timer.FillAmount, 0.99f, 1f);
        Assert.False(ring.IsUrgent);
        Assert.Equal(calm, (ring.timer.Color, ring.timer.SceneObject.Scale));
        // The six leaves four pawns to choose from and nobody taps, so the new 20 seconds run out
        // in full: still player 0 after about 19, passed on after about 20.2.
        m.Host.Advance(19);
        Assert.Equal(0, m.Turns.currentPlayerIndex);
        m.Host.Advance(1.2);
        Assert.Equal(1, m.Turns.currentPlayerIndex);
    }

    [Fact]
    public void Computer_player_rolls_after_its_think_time_and_moves_alone()
    {
        // Every roll is a six and every think time 2.25 seconds, so the roll must fall between the
        // 2.2 and 2.3 seconds checked below.
        var bots = new BotMoveList(Enumerable.Repeat(6, 100).ToArray(), Enumerable.Repeat(2.25f, 100).ToArray());
        using var m = new BoardMatch(MyGameType.comp, MyGameMode.Classic, ["me", "_BOT1"], [0, 2], bots, first: 1);
        m.StartFirstTurn();
        Assert.False(m.Dice(2).button!.Interactable);
        m.Host.Advance(2.2);
        Assert.DoesNotContain(BoardArt.RollSound, m.Host.Audio.Played);
        m.Host.Advance(0.1);
        Assert.Contains(BoardArt.RollSound, m.Host.Audio.Played);
        // Four pawns may leave the base: it thinks again, then moves the first (a tie).
        m.Host.AdvanceUntil(() => m.Moves.Count == 1, what: "the bot's move");
        Assert.Equal((1, 0), (m.Moves[0].Player, m.Moves[0].Pawn));
        Assert.All(Enumerable.Range(0, 4), k => Assert.False(m.Pawn(2, k).highlight!.ActiveSelf));
        // The counter has moved on twice by now, after one roll and one choice. Boards stay in
        // step with each other only if they advance it alike.
        Assert.Equal(2, m.Board.botCounter);
    }

    /// <summary>
    /// The boards get the same bot list but different seeds, so agreement shows that the computer's
    /// play comes from the list and not from a board's own random numbers.
    /// </summary>
    [Fact]
    public void Two_boards_and_the_simulator_agree_on_every_computer_roll_and_choice()
    {
        var bots = BotMoveList.Draw(new Random(11));
        string[] ids = ["_BOT0", "_BOT1", "_BOT2", "_BOT3"];
        using var a = new BoardMatch(MyGameType.comp, MyGameMode.Master, ids, [0, 1, 2, 3], bots, first: 2, seed: 1, name: "a");
        using var b = new BoardMatch(MyGameType.comp, MyGameMode.Master, ids, [0, 1, 2, 3], bots, first: 2, seed: 99, name: "b");
        a.StartFirstTurn();
        b.StartFirstTurn();
        // 18,000 frames, or 300 seconds at 60 a second, with both boards advanced in turn.
        for (int i = 0; i < 300 * 60; i++)
        {
            a.Host.Frames();
            b.Host.Frames();
        }
        Assert.True(a.Moves.Count > 30, $"{a.Moves.Count} moves");
        var movesA = a.Moves.Select(r => (r.Player, r.Pawn, r.To, r.Captured)).ToList();
        var movesB = b.Moves.Select(r => (r.Player, r.Pawn, r.To, r.Captured)).ToList();
        // One board may be a move ahead when time stops, so the lists are compared up to the
        // shorter one.
        int n = Math.Min(movesA.Count, movesB.Count);
        Assert.Equal(movesA[..n], movesB[..n]);

        var simulated = new List<(int, int)>();
        // Rolls that moved nothing come with a negative pawn number. They are left out because the
        // boards' lists hold moves alone.
        new MatchSimulator { OnRoll = r => { if (r.Pawn >= 0) simulated.Add((r.Player, r.Pawn)); } }
            .Run(MatchSimulator.CornersFor(4), quick: false, master: true, bots, firstPlayer: 2);
        Assert.Equal(simulated[..n], movesA[..n].Select(x => (x.Player, x.Pawn)));
    }

    [Fact]
    public void Remote_roll_and_move_are_replayed_and_bad_payloads_ignored()
    {
        using var m = new BoardMatch(MyGameType.TwoPlayer, MyGameMode.Classic, ["me", "you"], [0, 2], first: 1);
        var events = new RecordingEvents();
        m.Board.matchEvents = events;
        m.StartFirstTurn();
        Assert.True(m.Dice(0).notInteractable!.ActiveSelf);

        // A roll event carries the face and the player, a move event the pawn, the player and the
        // roll. "3;1;6" is therefore pawn 3 of player 1 leaving the base on a six.
        events.Receive(50, "6;1");
        m.Host.Advance(Roll + 0.05);
        Assert.True(m.Dice(2).diceValueObject!.ActiveSelf);
        Assert.Empty(m.Moves); // the remote device chooses
        events.Receive(51, "3;1;6");
        m.Host.Advance(0.3);
        Assert.Equal(0, m.Pawn(2, 3).currentPosition);
        Assert.Equal(1, m.Turns.currentPlayerIndex); // the mover's device hands the turn on, not this one
        m.Host.Advance(1.5);
        Assert.Equal(0, m.Turns.Handovers);

        // In turn: a pawn that isn't a number, a player who isn't there, a pawn out of range, a
        // face of 0, a missing player, a pawn still in the base on a 3, and no payload. Each must
        // leave one log line and change nothing, so the count below is 7.
        foreach (var (code, payload) in new (byte, object?)[] { (51, "x;1;6"), (51, "3;7;6"), (51, "9;1;6"), (50, "0;1"), (50, "4"), (51, "2;1;3"), (51, null) })
            events.Receive(code, payload);
        m.Host.Advance(1);
        Assert.Single(m.Moves);
        Assert.Equal(7, m.Host.LogLines.Count(l => l.Contains("ignored", StringComparison.Ordinal) || l.Contains("refused", StringComparison.Ordinal)));
    }

    [Fact]
    public void Pawns_of_a_player_who_left_go_home_and_free_their_squares()
    {
        using var m = new BoardMatch(MyGameType.comp, MyGameMode.Master, ["me", "_BOT1"], [0, 2]);
        m.Host.Run(() =>
        {
            m.Board.SetPawn(1, 0, 4);
            m.Board.SetPawn(1, 1, 4);
            m.Model.PlaceJoint(1, 0, 1, 4);
            m.Board.SetPawn(1, 2, 9);
        });
        // Read before the pawns leave, as their position no longer tells the square afterwards.
        int square = m.Model.SquareOf(1, 0);
        m.Host.Run(() => m.Pawn(2, 0).GoToInitPosition(false)); // as the leaver handling does, pawn by pawn
        // Sending one pawn of a joint home takes its partner along.
        Assert.Equal((-1, -1), (m.Model.Position(1, 0), m.Model.Position(1, 1)));
        // Pawns 0 and 1 are home already and pawn 3 never left, so this has pawn 2 left to move
        // and must not repeat the sound for the others.
        m.Host.Run(() => m.Board.SendPlayerHome(1));
        m.Host.Advance(0.3);
        Assert.True(m.Model.PawnsOn(square).IsEmpty);
        Assert.All(Enumerable.Range(0, 4), k => Assert.Equal(m.Pawn(2, k).initPosition, m.Pawn(2, k).SceneObject.LocalPosition));
        Assert.Equal(3, m.Host.Audio.Played.Count(n => n == BoardArt.CaptureSound)); // the joint pair together, then pawn 2
    }

    /// <summary>
    /// Stands in for the match room. Sent events are kept as "code:payload" and go nowhere; Receive
    /// plays the part of sender 2 and reaches the board once it has subscribed.
    /// </summary>
    private sealed class RecordingEvents : IMatchEvents
    {
        public List<string> Sent { get; } = [];
        public event Action<byte, object?, int>? EventReceived;
        public void RaiseEvent(byte code, object? payload) => Sent.Add($"{code}:{payload}");
        public void Receive(byte code, object? payload) => EventReceived?.Invoke(code, payload, 2);
    }
}
