/*
 * Plays a person at seat 0 against a computer player at seat 2 and checks what appears on screen
 * over time. Each test builds its own match, usually places pawns, starts the first turn and
 * forces a roll through RollDiceStart. It then steps single frames to sample an animation, or
 * advances until a condition holds. Values read before the roll are the resting state that the
 * animation must return to. Scene reads and changes that need the device go through Host.Run.
 */
using System.Numerics;
using Quillon.Board;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.Board;

/// <summary>
/// What the player sees of a move and a turn on the virtual clock: hops along an arc that land with a puff, a
/// capture's burst and flight home, the dice's tumble and popping face, and the "Your turn" cue.
/// </summary>
public sealed class BoardFeedbackTests
{
    /// <summary>
    /// The whole time the dice tumbles. Tests advance by it, or by a fraction of it, to land just
    /// after the roll or in the middle of it.
    /// </summary>
    private const double Roll = BoardArt.DiceRollingFrames * BoardArt.DiceRollingFrameTime;

    /// <summary>
    /// Player 1 sits at seat 2, so pawns are placed by player index (0 or 1) but looked up by seat
    /// (0 or 2). The fixed random seed gives the computer the same rolls and delays on each run.
    /// </summary>
    private static BoardMatch AgainstBot() =>
        new(MyGameType.comp, MyGameMode.Classic, ["me", "_BOT1"], [0, 2], BotMoveList.Draw(new Random(3)));

    /// <summary>
    /// Counts the effects alive at this moment by the sprite they show, so a finished effect drops
    /// out of the count once it has left the scene.
    /// </summary>
    private static int Effects(BoardMatch m, string sprite) => m.Host.Run(() =>
        m.Scene.Controller.SceneObject.GetComponentsInChildren<BoardEffect>().Count(e => e.GetComponent<Picture>()!.Sprite == Sprite.Named(sprite)));

    [Fact]
    public void Every_hop_lifts_the_pawn_over_its_shadow_and_lands_with_a_puff()
    {
        using var m = AgainstBot();
        m.Host.Run(() => m.Board.SetPawn(0, 0, 3));
        m.StartFirstTurn();
        var pawn = m.Pawn(0, 0);
        var top = pawn.pawnTop!;
        var shadow = pawn.shadow!;
        // Read before the roll, because the lift is measured from it and the picture must come
        // back to exactly this position.
        var rest = top.LocalPosition;
        Assert.Equal(0f, shadow.Alpha);
        m.Host.Run(() => m.Dice(0).RollDiceStart(3));
        // Just past the tumble. Pawn 0 is the only pawn off its base and a 3 brings none out in
        // Classic, so the move starts without a tap.
        m.Host.Advance(Roll + 0.02);
        Assert.True(pawn.IsMoving);
        // Over one hop the picture rises and comes down over a shadow left on the ground that shrinks as it
        // rises; the pawn itself moves straight, at the move's scale.
        var lifts = new List<float>();
        float darkest = 0, smallest = 1;
        for (int i = 0; i < 7; i++)
        {
            m.Host.Frames(1);
            // Y grows downwards, so a picture above its resting place has the smaller Y and the
            // lift comes out positive.
            lifts.Add(rest.Y - top.LocalPosition.Y);
            darkest = MathF.Max(darkest, shadow.Alpha);
            smallest = MathF.Min(smallest, shadow.Scale.X);
        }
        Assert.True(lifts.Max() > pawn.SceneObject.Size.Y * 0.2f, $"lifts {string.Join(", ", lifts)}");
        Assert.True(darkest > 0.3f && smallest < 0.8f, $"shadow alpha {darkest}, scale {smallest}");
        Assert.Equal(pawn.initScale.X * 1.2f, pawn.SceneObject.Scale.X, 3);
        // Each of the three hops touches down with a puff of its own.
        var puffs = new HashSet<BoardEffect>();
        // A puff lives for several frames and is met again on each of them. The set keeps one
        // entry per effect, so its size is the number of landings and not of sightings.
        while (pawn.IsMoving)
        {
            m.Host.Frames(1);
            puffs.UnionWith(m.Host.Run(() => m.Scene.Controller.SceneObject.GetComponentsInChildren<BoardEffect>()
                .Where(e => e.GetComponent<Picture>()!.Sprite == Sprite.Named(BoardArt.Puff))));
        }
        Assert.Equal(3, puffs.Count);
        Assert.Equal(rest, top.LocalPosition);
        Assert.Equal(Vector2.One, top.Scale);
        Assert.Equal(0f, shadow.Alpha);
        m.Host.Advance(1);
        Assert.Equal(0, Effects(m, BoardArt.Puff));
    }

    [Fact]
    public void A_capture_strikes_shakes_the_board_and_the_pawn_tumbles_home_high()
    {
        using var m = AgainstBot();
        m.Host.Run(() =>
        {
            // Pawn 0 stands on its path square 4 and rolls a 1, which lands it on track square 5.
            // Idx turns that same track square into player 1's own path index, so the two pawns
            // meet.
            m.Board.SetPawn(0, 0, 4);
            m.Board.SetPawn(1, 0, m.Model.Idx(1, 5));
        });
        m.StartFirstTurn();
        // Looked up by seat: seat 2 holds player 1's pawns.
        var victim = m.Pawn(2, 0);
        var board = m.Scene.Root;
        var boardAt = board.LocalPosition;
        m.Host.Run(() => m.Dice(0).RollDiceStart(1));
        // Stops at the first moment of the flight home, while the effects of the strike are still
        // on screen to be counted.
        m.Host.AdvanceUntil(() => victim.IsMoving, what: "the captured pawn's flight");
        Assert.Equal(1, Effects(m, BoardArt.Impact));
        Assert.Equal(1, Effects(m, BoardArt.Burst)); // behind the dice: the roll the capture earned
        m.Host.Frames(2);
        Assert.NotEqual(boardAt, board.LocalPosition);
        float highest = 0, turned = 0;
        while (victim.IsMoving)
        {
            m.Host.Frames(1);
            // The height is the negated Y of the picture within its pawn. Both peaks are gathered
            // over the whole flight, since no single frame is known to hold them.
            highest = MathF.Max(highest, -victim.pawnTop!.LocalPosition.Y);
            turned = MathF.Max(turned, victim.pawnTop.Rotation);
        }
        Assert.True(highest > victim.SceneObject.Size.Y, $"flew only {highest} high");
        Assert.True(turned > 270, $"turned only {turned} degrees");
        Assert.Equal(0f, victim.pawnTop!.Rotation);
        Assert.Equal(victim.initPosition, victim.SceneObject.LocalPosition);
        // The shake has to be over after this time, with the board back at the exact position read
        // before the roll.
        m.Host.Advance(LudoGameController.JoltSeconds);
        Assert.Equal(boardAt, board.LocalPosition);
        Assert.True(m.Dice(0).button!.Interactable); // the roll the capture earned
    }

    [Fact]
    public void The_dice_tumbles_while_rolling_and_its_face_pops_in_to_its_own_size()
    {
        using var m = AgainstBot();
        m.StartFirstTurn();
        var dice = m.Dice(0);
        var face = dice.diceValueObject!;
        var size = face.Scale;
        m.Host.Run(() => dice.RollDiceStart(4));
        // A third of the way through the roll the dice is still tumbling, so its rotation cannot
        // be zero yet.
        m.Host.Advance(Roll / 3);
        Assert.NotEqual(0f, dice.diceAnim!.Rotation);
        m.Host.AdvanceUntil(() => face.ActiveSelf, what: "the face");
        // Checked as soon as the face becomes active, before the pop has grown it to the size read
        // at the start.
        Assert.True(face.Scale.X < size.X * 0.8f);
        Assert.Equal(0f, dice.diceAnim.Rotation);
        m.Host.Advance(0.5);
        Assert.Equal(size, face.Scale);
    }

    [Fact]
    public void Your_turn_cue_shows_when_this_devices_turn_starts_and_not_for_the_computer()
    {
        using var m = AgainstBot();
        // Looks the cue up afresh on each call, so null means that no cue is in the scene now.
        SceneObject? Cue() => m.Host.Run(() => m.Scene.Controller.SceneObject.Parent!.Find(TurnCue.ObjectName));
        m.StartFirstTurn();
        m.Host.Frames(2);
        Assert.Equal(LudoGameController.YourTurnText, Cue()?.GetComponent<Label>()?.Text);
        // It stands beside the board, clear of every square, above this player's dice.
        var (cue, board, dice) = m.Host.Run(() => (Cue()!.WorldRect, m.Scene.BoardPicture.WorldRect, m.Scene.Dice[0].WorldRect));
        Assert.True(cue.X + cue.Width <= board.X || cue.X >= board.X + board.Width, $"cue {cue} over the board {board}");
        Assert.True(cue.Y + cue.Height <= dice.Y, $"cue {cue} not above the dice {dice}");
        // Covers the cue's three phases one after another, with a tenth of a second to spare for
        // its removal.
        m.Host.Advance(TurnCue.PopSeconds + TurnCue.HoldSeconds + TurnCue.FadeSeconds + 0.1);
        Assert.Null(Cue());
        // The player lets the timer run out; the computer's turn shows no cue.
        m.Host.AdvanceUntil(() => m.Turns.currentPlayerIndex == 1, maxSeconds: 30, what: "the computer's turn");
        // The same wait that was enough for the player's own cue above, so a cue for the computer
        // would have shown by now.
        m.Host.Frames(2);
        Assert.Null(Cue());
    }

    [Fact]
    public void Pawns_sharing_a_square_show_their_count_on_the_top_one_until_they_part()
    {
        using var m = AgainstBot();
        // Gives null when the badge is missing or hidden, so filtering out the nulls leaves just
        // the pawns that show a count.
        string? Count(int k) => m.Host.Run(() => m.Pawn(0, k).SceneObject.Find("count") is { ActiveSelf: true } badge
            ? badge.Find("Text")!.GetComponent<Label>()!.Text : null);
        m.Host.Run(() =>
        {
            m.Board.SetPawn(0, 0, 3);
            m.Board.SetPawn(0, 1, 3);
            m.Board.SetPawn(0, 2, 3);
        });
        // Exactly one of the four pawns may show the 3. Which one it is stays open.
        var shown = Enumerable.Range(0, 4).Select(Count).Where(c => c != null).ToList();
        Assert.Equal(["3"], shown);
        m.StartFirstTurn();
        // Three pawns can move by 2, so the game waits for a choice and the test has to tap one.
        m.Host.Run(() => m.Dice(0).RollDiceStart(2));
        m.Host.AdvanceUntil(() => m.Pawn(0, 2).IsTappable, what: "a pawn to choose");
        m.Host.Tap("pawn0_2");
        m.Host.AdvanceUntil(() => !m.Pawn(0, 2).IsMoving, what: "the move's end");
        Assert.Null(Count(2));
        // Pawns 0 and 1 stayed behind on square 3, so a single badge there now reads 2.
        Assert.Equal(["2"], Enumerable.Range(0, 2).Select(Count).Where(c => c != null).ToList());
    }
}
