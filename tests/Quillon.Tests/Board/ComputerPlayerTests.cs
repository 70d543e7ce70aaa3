/*
 * Checks how a computer player scores its moves and picks a pawn, and how its prepared list of
 * dice values and think times is read. The board tests place pawns on a new board, pass a roll to
 * OnRollShown, and compare the GetMoveScore results with the pawn ChooseBotPawn takes from the
 * returned Movable mask. The list tests build BotMoveList directly, or draw it from a seeded
 * Random so that it repeats.
 */
using Quillon.Board;
using static Quillon.Tests.Board.BoardFixtures;

namespace Quillon.Tests.Board;

public class ComputerPlayerTests
{
    // Yellow rolls 6 with pawns 0 and 1 in the base; pawns 2 and 3 on the path; optionally a red pawn on a track square.
    [Theory]
    [InlineData(22, 30, -1, 0, new[] { 300, 300, 0, 0 })]       // leaving the base wins, the first base pawn of a tie
    [InlineData(22, L - 7, -1, 3, new[] { 300, 300, 0, 1000 })] // finishing
    [InlineData(22, 30, 28, 2, new[] { 300, 300, 500, 0 })]     // capturing
    [InlineData(15, 30, -1, 2, new[] { 300, 300, 400, 0 })]     // unsafe square to a star (21)
    [InlineData(30, 24, -1, 3, new[] { 300, 300, 0, 700 })]     // onto its own pawn
    [InlineData(8, 30, -1, 0, new[] { 300, 300, -100, 0 })]     // leaving a star scores below anything
    public void Six_with_two_pawns_in_the_base_is_scored_by_the_table(int pawn2, int pawn3, int redOn, int chosen, int[] scores)
    {
        var b = New("Classic");
        b.Place(0, 2, pawn2);
        b.Place(0, 3, pawn3);
        // A redOn of -1 leaves red off the board. Otherwise Idx converts the track square to red's
        // own path index. In the capture row red stands on 28, where yellow's pawn on 22 lands
        // with a 6.
        if (redOn >= 0)
            b.Place(1, 0, b.Idx(1, redOn));
        var outcome = b.OnRollShown(0, 6);
        Assert.Equal(RollKind.Choose, outcome.Kind);
        Assert.Equal(scores, Enumerable.Range(0, 4).Select(k => b.GetMoveScore(0, k, 6)).ToArray());
        Assert.Equal(chosen, b.ChooseBotPawn(0, outcome.Movable, 6));
    }

    [Fact]
    public void Quick_after_the_first_capture_takes_every_one_out_of_the_base()
    {
        var b = New("Quick");
        b.Place(0, 0, 30);
        b.Place(0, 1, L - 3);
        b.SetCanEnterHome(0, true);
        var outcome = b.OnRollShown(0, 1);
        // Movable holds one bit per pawn, so 0b1111 offers all four. The two base pawns tie at 600
        // and the lower index, 2, is chosen.
        Assert.Equal(0b1111, outcome.Movable);
        Assert.Equal([500, 500, 600, 600], Enumerable.Range(0, 4).Select(k => b.GetMoveScore(0, k, 1)).ToArray());
        Assert.Equal(2, b.ChooseBotPawn(0, outcome.Movable, 1));
    }

    [Fact]
    public void Joint_is_scored_on_half_the_roll()
    {
        var b = New("Master");
        b.SetCanEnterHome(0, true);
        // The pair moves half of the 4: L - 3 plus 2 is L - 1, the finishing index.
        b.PlaceJoint(0, 0, 1, L - 3);
        Assert.Equal(1000, b.GetMoveScore(0, 0, 4));
    }

    [Fact]
    public void Reads_take_the_next_index_and_wrap_after_the_whole_list()
    {
        var list = new BotMoveList(Enumerable.Range(0, 100).Select(i => i % 6 + 1).ToArray(), Enumerable.Range(0, 100).Select(i => (float)i).ToArray());
        Assert.Equal(1f, list.TakeThinkTime());
        Assert.Equal(3, list.CurrentDiceValue()); // index 2
        // CurrentDiceValue looks one entry ahead without moving the counter, so 98 more reads take
        // it from 1 to 99.
        for (int i = 0; i < 98; i++)
            list.TakeThinkTime();
        Assert.Equal(99, list.botCounter);
        Assert.Equal(0f, list.TakeThinkTime()); // the 101st read is the first entry again
        Assert.Equal(2, list.CurrentDiceValue());
    }

    [Fact]
    public void Damaged_lists_neither_crash_nor_disagree()
    {
        // The shorter array sets the length, and values are clamped to a face: 0 becomes 1, 9
        // becomes 6.
        var list = new BotMoveList([0, 9, 3], [2f, 2f]);
        Assert.Equal(2, list.Length);
        Assert.Equal([1, 6], list.Values);
        var empty = new BotMoveList([], []);
        Assert.Equal(0f, empty.TakeThinkTime());
        Assert.InRange(empty.CurrentDiceValue(), 1, 6);
    }

    [Fact]
    public void Drawn_think_times_lie_in_the_range_of_the_turn_time()
    {
        var list = BotMoveList.Draw(new Random(7));
        Assert.Equal(100, list.Length);
        Assert.All(list.Delays, d => Assert.InRange(d, 2.0f, 2.5f));
        Assert.All(list.Values, v => Assert.InRange(v, 1, 6));
        Assert.Equal(6, list.Values.Distinct().Count());
    }
}
