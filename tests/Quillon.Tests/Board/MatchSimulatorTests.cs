/*
 * Tests the match simulator in two ways. One test plays the same setup twice and compares the
 * logged rolls and the results, so a hidden source of chance in a run shows up as a difference.
 * The other plays 300 bot matches on one simulator and checks the board that each completed match
 * leaves.
 */
using Quillon.Board;

namespace Quillon.Tests.Board;

public class MatchSimulatorTests
{
    [Theory]
    [InlineData(false, false, 4)]
    [InlineData(false, true, 4)]
    [InlineData(true, false, 4)]
    [InlineData(false, false, 2)]
    [InlineData(false, true, 3)]
    public void Same_list_and_roster_give_the_same_rolls_and_choices(bool quick, bool master, int players)
    {
        var logs = new List<SimulatedRoll>[2];
        var ends = new SimulatedMatch[2];
        for (int run = 0; run < 2; run++)
        {
            // OnRoll appends to this list, which is also the one kept in logs[run].
            var log = logs[run] = [];
            var sim = new MatchSimulator { OnRoll = log.Add };
            // Random(42) is created anew for each run; one generator shared by both would hand the
            // second run other moves.
            ends[run] = sim.Run(MatchSimulator.CornersFor(players), quick, master, BotMoveList.Draw(new Random(42)), firstPlayer: 1);
        }
        Assert.Equal(logs[0], logs[1]);
        Assert.Equal(ends[0], ends[1]);
        Assert.True(ends[0].Completed);
        Assert.Equal(players, ends[0].PlacesCount);
        Assert.Equal(players, Enumerable.Range(0, players).Select(ends[0].Place).Distinct().Count());
        Assert.Equal(1, logs[0][0].Player);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Many_matches_end_with_every_pawn_of_the_finishers_home(bool quick, bool master)
    {
        var sim = new MatchSimulator();
        var random = new Random(1);
        var bots = BotMoveList.Draw(random);
        int completed = 0;
        for (int i = 0; i < 300; i++)
        {
            bots.Redraw(random);
            var end = sim.Run(MatchSimulator.CornersFor(4), quick, master, bots, firstPlayer: i % 4);
            if (!end.Completed)
                continue;
            completed++;
            // Only the first three places are checked; the test asks nothing of the pawns of the
            // player who came last.
            for (int place = 0; place < 3; place++)
            {
                int p = end.Place(place);
                Assert.Equal(quick ? 1 : 4, Enumerable.Range(0, 4).Count(k => sim.Board.IsFinished(p, k)));
            }
            // Every pawn on the board is listed on exactly the square it stands on.
            for (int p = 0; p < 4; p++)
                for (int k = 0; k < 4; k++)
                    if (sim.Board.IsOnBoard(p, k))
                        Assert.Contains(p * 4 + k, sim.Board.PawnsOn(sim.Board.SquareOf(p, k)).ToArray());
        }
        // Up to ten of the 300 matches may stop without completing; those are skipped above.
        Assert.True(completed >= 290, $"{completed} of 300 matches completed");
    }
}
