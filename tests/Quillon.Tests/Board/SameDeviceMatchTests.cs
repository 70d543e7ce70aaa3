/*
 * Plays a same-device match through its controls, as the people at the table would, with a fixed
 * seed. Each pass of the loop checks that one dice control is open, taps it, waits for the face,
 * taps a pawn if one may move, and waits for the next roll or the end. The turn order gathered on
 * the way is checked afterwards.
 */
using Quillon.Board;
using Quillon.State;

namespace Quillon.Tests.Board;

public class SameDeviceMatchTests
{
    [Theory]
    [InlineData(MyGameType.local, MyGameMode.Classic, 2)]
    [InlineData(MyGameType.local, MyGameMode.Master, 2)]
    [InlineData(MyGameType.local4, MyGameMode.Quick, 4)]
    public void Match_is_played_to_the_end_by_taps_on_the_seat_controls_and_pawns(MyGameType type, MyGameMode mode, int players)
    {
        // Player index and seat differ: with two players, index 1 sits at seat 2, so dice and
        // pawns are addressed through this array.
        int[] seats = players == 2 ? [0, 2] : [0, 1, 2, 3];
        string[] ids = players == 2 ? ["me", "_LOCAL1"] : ["me", "_LOCAL1", "_LOCAL2", "_LOCAL3"];
        using var m = new BoardMatch(type, mode, ids, seats, seed: 5);
        m.StartFirstTurn();
        int rolls = 0, lastPlayer = 0;
        var order = new List<int> { 0 };
        while (!m.Turns.Over)
        {
            Assert.True(rolls++ < 3000, "the match does not end");
            int current = m.Turns.currentPlayerIndex;
            // Repeated rolls by one player add nothing, so neighbours in order differ; the walk at
            // the end relies on that.
            if (current != lastPlayer)
                order.Add(lastPlayer = current);
            int seat = seats[current];

            // Exactly the seat control of the player on turn can be tapped.
            var armed = Enumerable.Range(0, 4).Where(s => m.Dice(s).button!.Interactable).ToList();
            Assert.Equal([seat], armed);
            m.Host.Tap("dice" + seat);
            m.Host.AdvanceUntil(() => m.Dice(seat).diceValueObject!.ActiveSelf, what: "the face");

            var tappable = Enumerable.Range(0, 16).Where(g => m.Pawn(g / 4, g % 4).IsTappable).ToList();
            Assert.All(tappable, g => Assert.Equal(seat, g / 4));
            if (tappable.Count > 0)
                m.Host.Tap($"pawn{seat}_{tappable[^1] % 4}"); // highlighted last, drawn on top
            m.Host.AdvanceUntil(() => m.Turns.Over || Enumerable.Range(0, 4).Any(s => m.Dice(s).button!.Interactable), maxSeconds: 5, what: "the next roll");
        }

        string info = $"rolls {rolls} order {string.Join(",", order)} finished {string.Join(",", m.Turns.Finished)} handovers {m.Turns.Handovers} t={m.Host.Device.Time}";
        int winner = m.Turns.Finished[0];
        // Quick is won with one pawn home, the other modes with all four.
        Assert.Equal(mode == MyGameMode.Quick ? 1 : 4, m.Model.FinishedPawns(winner));
        Assert.Equal(m.Model.FinishedPawns(winner), m.GM.playerObjects![winner].finishedPawns);
        // Turns went round the table in play order, skipping only players already home.
        for (int i = 1; i < order.Count; i++)
            for (int p = (order[i - 1] + 1) % players; p != order[i]; p = (p + 1) % players)
                Assert.True(m.Turns.Finished.Contains(p), info);
    }
}
