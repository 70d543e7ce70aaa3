using static Quillon.Tests.Board.BoardFixtures;

namespace Quillon.Tests.Board;

public class DeadBoardTests
{
    /// <summary>Every pawn of both players parked before its home column; then one pawn is set elsewhere.</summary>
    [Theory]
    [InlineData("Quick", -1, 0, true)]          // nobody has captured: every roll of both players moves nothing
    [InlineData("Master", -1, 0, true)]
    [InlineData("Quick", 1, -1, false)]         // a base pawn still leaves on a 1 or a 6
    [InlineData("Quick", 1, L - 9, false)]      // a pawn short of its park still moves
    [InlineData("Classic", -1, 0, false)]       // without the home lock a parked pawn walks on home
    public void A_board_is_dead_only_when_no_roll_moves_any_racing_player(string mode, int otherPlayer, int otherAt, bool dead)
    {
        var b = New(mode);
        for (int p = 0; p < 2; p++)
            for (int k = 0; k < 4; k++)
                b.Place(p, k, L - 7);
        if (otherPlayer >= 0)
            b.Place(otherPlayer, 3, otherAt);
        Assert.Equal(dead, b.IsDead());
        b.SetCanEnterHome(0, true);
        Assert.False(b.IsDead()); // one capture unlocks the column
    }
}
