/*
 * Tests the rules on a bare BoardModel, with no scene or clock. Pawns are put straight onto path
 * indexes, where -1 is the base and L - 1 the finish; a roll is then shown and a move made, often
 * in one step through Play. CheckIfCanMove asks about a roll without playing it. Player 0's path
 * indexes equal the track numbers, while other players' squares are converted with Idx. Sets of
 * pawns come back as bits, four to a player, so player 1's pawn 0 is bit 4.
 */
using Quillon.Board;
using static Quillon.Tests.Board.BoardFixtures;

namespace Quillon.Tests.Board;

public class BoardRulesTests
{
    [Theory]
    [InlineData("Classic", 6, 0b1111)]
    [InlineData("Classic", 1, 0)]
    [InlineData("Master", 1, 0)]
    [InlineData("Master", 6, 0b1111)]
    [InlineData("Quick", 1, 0b1111)]
    [InlineData("Quick", 5, 0)]
    public void Pawns_leave_the_base_on_six_and_on_one_in_quick(string mode, int roll, int movable)
    {
        var b = New(mode);
        var outcome = b.OnRollShown(0, roll);
        // Movable has one bit per pawn, so 0b1111 means that all four pawns in the base may leave.
        Assert.Equal(movable, outcome.Movable);
        Assert.Equal(movable == 0 ? RollKind.NoMove : RollKind.Choose, outcome.Kind);
        if (movable != 0)
        {
            // The move takes its steps from the roll just shown, so no value is passed.
            var move = b.MakeMove(0, 2);
            Assert.True(move.LeftBase);
            Assert.Equal(0, b.Position(0, 2));
            Assert.Equal(BoardLayout.StartTrackIndex(b.Corner(0)), b.SquareOf(0, 2));
        }
    }

    [Theory]
    [InlineData(1, true, L - 2)]
    [InlineData(2, true, L - 1)]
    [InlineData(3, false, 0)]
    [InlineData(4, false, 0)]
    [InlineData(6, false, 0)]
    public void Finishing_square_is_reached_exactly_and_earns_a_roll(int roll, bool canMove, int lands)
    {
        var b = New("Classic");
        // Two steps short of the finish: a 1 lands on L - 2, a 2 on the finish at L - 1, and
        // anything higher would overshoot.
        b.Place(0, 0, L - 3);
        var outcome = b.OnRollShown(0, roll);
        Assert.Equal(canMove, outcome.IsMovable(0));
        if (!canMove)
            return;
        var move = b.MakeMove(0, 0);
        Assert.Equal(lands, b.Position(0, 0));
        Assert.Equal(lands == L - 1 ? 1 : 0, b.FinishedPawns(0));
        Assert.Equal(lands == L - 1, move.ExtraRoll);
    }

    [Fact]
    public void Third_six_moves_nothing_even_when_pawns_could_move()
    {
        var b = New("Classic");
        b.StartTurn();
        Assert.Equal(RollKind.Choose, b.OnRollShown(0, 6).Kind);
        // The first six brings pawn 0 out of the base and the second moves it along, so it stands
        // on the track and could move when the third six comes.
        b.MakeMove(0, 0);
        Assert.Equal(RollKind.Choose, b.OnRollShown(0, 6).Kind);
        b.MakeMove(0, 0);
        var third = b.OnRollShown(0, 6);
        Assert.Equal(RollKind.ThirdSix, third.Kind);
        Assert.Equal(0, third.Movable);
        Assert.False(b.NextShotPossible);

        // A non-six in between starts the count again.
        b.StartTurn();
        // No moves are made in between: the count of sixes depends on the rolls shown alone.
        b.OnRollShown(0, 6);
        b.OnRollShown(0, 6);
        b.OnRollShown(0, 3);
        Assert.NotEqual(RollKind.ThirdSix, b.OnRollShown(0, 6).Kind);
    }

    [Fact]
    public void Master_pawn_landing_on_its_own_forms_a_joint_that_moves_by_half_and_blocks()
    {
        var b = New("Master");
        b.Place(0, 0, 10);
        b.Place(0, 1, 7);
        // 7 + 3 = 10, the square of pawn 0. The arriving pawn 1 becomes the main one of the joint.
        var move = b.Play(0, 1, 3);
        Assert.Equal(0, move.JointWith);
        Assert.True(b.MainInJoint(0, 1));
        Assert.Equal(0, b.PawnInJoint(0, 1));
        Assert.Equal(1, b.PawnInJoint(0, 0));

        Assert.False(b.CheckIfCanMove(0, 0, 3)); // odd rolls do not move a joint
        // Two movable pawns that are one joint: moved without a tap, on the non-main pawn.
        var outcome = b.OnRollShown(0, 4);
        // The bits 0b11 stand for pawns 0 and 1, and the last value names pawn 0, the one that is
        // not the main pawn.
        Assert.Equal(new RollOutcome(RollKind.AutoMove, 0b11, 0), outcome);
        var jointMove = b.MakeMove(0, 0);
        // A 4 is halved for a joint, so both pawns go from 10 to 12 and the move reports pawn 1 as
        // the partner.
        Assert.Equal((12, 12, 1), (b.Position(0, 0), b.Position(0, 1), jointMove.Partner));
        Assert.True(b.IsInJoint(0, 0));

        // Nobody passes or lands on it, its own player included; moves that stop short are fine.
        b.Place(0, 2, 9);
        b.Place(1, 0, b.Idx(1, 9));
        // From 9, a 3 would land on the joint at 12, a 5 would pass it to 14, and a 2 stops at 11.
        // Player 1's pawn on the same square gets the same answers.
        Assert.False(b.CheckIfCanMove(0, 2, 3));
        Assert.False(b.CheckIfCanMove(0, 2, 5));
        Assert.True(b.CheckIfCanMove(0, 2, 2));
        Assert.False(b.CheckIfCanMove(1, 0, 3));
        Assert.False(b.CheckIfCanMove(1, 0, 4));
        Assert.True(b.CheckIfCanMove(1, 0, 2));
    }

    [Fact]
    public void Master_joint_captures_a_joint_and_a_single_never_lands_on_one()
    {
        var b = New("Master");
        // Track square 20 is index 46 on player 1's path, which starts at track square 26: (20 -
        // 26 + 52) % 52.
        b.PlaceJoint(1, 0, 1, b.Idx(1, 20));
        b.PlaceJoint(0, 2, 3, 16);
        b.Place(0, 0, 17);
        Assert.False(b.CheckIfCanMove(0, 0, 3)); // single onto the joint

        var move = b.Play(0, 3, 8); // 8 halved: 16 -> 20
        // Pawns 0 and 1 of player 1 are the two lowest bits, shifted by 4 to that player's group.
        // A captured joint sends both pawns back.
        Assert.Equal(0b0011 << 4, move.Captured);
        Assert.Equal((-1, -1), (b.Position(1, 0), b.Position(1, 1)));
        Assert.False(b.IsInJoint(1, 0));
        Assert.True(move.ExtraRoll);
        Assert.True(b.CanEnterHome(0));
        Assert.Equal([2, 3], b.PawnsOn(20).ToArray());
    }

    [Fact]
    public void Joint_cannot_jump_a_blockade_to_capture_a_joint()
    {
        var b = New("Master");
        b.PlaceJoint(0, 0, 1, 10);
        b.PlaceJoint(1, 0, 1, b.Idx(1, 11));
        b.PlaceJoint(1, 2, 3, b.Idx(1, 12));
        // A 4 means two steps for the joint, from 10 to 12, and the joint on 11 is in the way. A 2
        // means one step and captures that joint instead.
        Assert.False(b.CheckIfCanMove(0, 0, 4));
        Assert.True(b.CheckIfCanMove(0, 0, 2));
    }

    [Theory]
    [InlineData("Classic", 2, 0, 3)]    // a pair of one other player shares the square
    [InlineData("Quick", 2, 0, 3)]
    [InlineData("Classic", 1, 1, 1)]    // a lone pawn is captured
    [InlineData("Master", 1, 1, 1)]
    public void Captures_take_lone_pawns_and_classic_pairs_stay(string mode, int others, int captured, int remaining)
    {
        var b = New(mode);
        for (int k = 0; k < others; k++)
            b.Place(1, k, b.Idx(1, 20));
        b.Place(0, 0, 15);
        var move = b.Play(0, 0, 5);
        Assert.Equal(captured, move.CaptureCount);
        // With a pair on the square nobody is captured, so the two and the newcomer make three. A
        // lone pawn goes home and leaves just the newcomer.
        Assert.Equal(remaining, b.PawnsOn(20).Length);
        Assert.Equal(captured > 0, move.ExtraRoll);
        // The flag records a capture in Classic as well, where the home column opens without it.
        Assert.Equal(captured > 0, b.CanEnterHome(0));
    }

    [Fact]
    public void Landing_on_two_lone_pawns_of_different_players_captures_both()
    {
        var b = New("Classic", players: 4);
        b.Place(1, 0, b.Idx(1, 30));
        b.Place(2, 0, b.Idx(2, 30));
        b.Place(3, 3, b.Idx(3, 27));
        var move = b.Play(3, 3, 3);
        // Bit 4 is pawn 0 of player 1 and bit 8 is pawn 0 of player 2, so one landing reports
        // captures from two players.
        Assert.Equal((1 << 4) | (1 << 8), move.Captured);
        Assert.True(move.ExtraRoll);
    }

    [Theory]
    [InlineData(8)]  // a star
    [InlineData(13)] // another colour's start square
    public void Safe_squares_capture_nothing_and_dissolve_joints(int track)
    {
        var b = New("Master", players: 4);
        int green = 3; // starts on track 13
        b.Place(green, 0, b.Idx(green, track));
        // Two squares short, because the 4 rolled below is halved: on the star at 8, the joint
        // goes from 6 to 8.
        b.PlaceJoint(0, 0, 1, track - 2);
        var move = b.Play(0, 1, 4);
        Assert.Equal(0, move.Captured);
        Assert.True(move.JointDissolved);
        Assert.False(b.IsInJoint(0, 0) || b.IsInJoint(0, 1));
        // The green pawn stays, and the former joint now stands beside it as two single pawns.
        Assert.Equal(3, b.PawnsOn(track).Length);
        Assert.False(move.ExtraRoll);

        // Nor does a single pawn of one's own make a joint there.
        b.Place(0, 2, track - 3);
        b.Play(0, 2, 3);
        Assert.False(b.IsInJoint(0, 2));
    }

    [Theory]
    [InlineData("Classic", false, true)]
    [InlineData("Master", false, false)]
    [InlineData("Quick", false, false)]
    [InlineData("Master", true, true)]
    [InlineData("Quick", true, true)]
    public void Home_column_locks_until_the_first_capture(string mode, bool captured, bool enters)
    {
        var b = New(mode);
        if (captured)
        {
            b.Place(1, 0, b.Idx(1, 30));
            b.Place(0, 1, 27);
            // 27 + 3 = 30 takes the lone pawn there, and this capture is what unlocks the home
            // column for the checks below.
            Assert.Equal(1, b.Play(0, 1, 3).CaptureCount);
        }
        b.Place(0, 0, L - 9); // two short of the home entrance
        // Two steps reach L - 7, the entrance, which is still shared track and open to all. The
        // third would enter the home column at L - 6, where the lock applies.
        Assert.True(b.CheckIfCanMove(0, 0, 2));
        Assert.Equal(enters, b.CheckIfCanMove(0, 0, 3));
    }

    [Theory]
    [InlineData("Quick", 1, true)]
    [InlineData("Classic", 1, false)]
    [InlineData("Classic", 4, true)]
    [InlineData("Master", 4, true)]
    public void Race_ends_on_the_first_pawn_home_in_quick_and_the_fourth_otherwise(string mode, int home, bool over)
    {
        var b = New(mode);
        // Opens the home column without a capture, so that Quick and Master can be tested on
        // finishing alone.
        b.SetCanEnterHome(0, true);
        // Puts all but one of the needed pawns on the finish. The last one stands two short and is
        // brought in by the roll.
        for (int k = 0; k < home - 1; k++)
            b.Place(0, k, L - 1);
        b.Place(0, home - 1, L - 3);
        var move = b.Play(0, home - 1, 2);
        Assert.Equal(over, move.PlayerFinished);
        Assert.Equal(over, b.HasFinished(0));
        // Reaching the finish earns a roll only while the race goes on; the pawn that ends it
        // earns none.
        Assert.Equal(!over, move.ExtraRoll);
    }

    [Fact]
    public void Capture_and_home_with_a_six_still_earn_one_roll()
    {
        var b = New("Classic");
        b.Place(1, 0, b.Idx(1, 20));
        b.Place(0, 0, 14);
        var move = b.Play(0, 0, 6);
        Assert.Equal(1, move.CaptureCount);
        Assert.True(move.ExtraRoll);
        // The next roll is an ordinary second roll: the six count went on, nothing doubled.
        Assert.Equal(1, b.SixStepsCount);
        // L - 7 + 6 = L - 1, so this second six brings the pawn home exactly and the count goes to
        // 2. The next six is therefore the third.
        b.Place(0, 1, L - 7);
        Assert.True(b.Play(0, 1, 6).ExtraRoll);
        Assert.Equal(2, b.SixStepsCount);
        Assert.Equal(RollKind.ThirdSix, b.OnRollShown(0, 6).Kind);
    }

    [Fact]
    public void Joint_reaching_the_finish_counts_both_pawns_and_blocks_nobody()
    {
        var b = New("Master");
        b.SetCanEnterHome(0, true);
        b.PlaceJoint(0, 0, 1, L - 3);
        // The joint's 4 is halved to two steps, from L - 3 to L - 1. Both pawns arrive in this one
        // move and the joint is dissolved.
        var move = b.Play(0, 0, 4);
        Assert.Equal(2, move.ReachedFinish);
        Assert.Equal(2, b.FinishedPawns(0));
        Assert.False(b.IsInJoint(0, 0));
        b.Place(0, 2, L - 4);
        // Two pawns already stand on the finish, yet a third may land there, unlike on a track
        // square held by a joint.
        Assert.True(b.CheckIfCanMove(0, 2, 3));
        b.MakeMove(0, 2);
        b.Place(0, 3, L - 2);
        Assert.True(b.Play(0, 3, 1).PlayerFinished);
    }

    [Fact]
    public void Player_leaving_sends_all_pawns_home_and_frees_the_squares()
    {
        var b = New("Master");
        b.PlaceJoint(1, 0, 1, 5);
        b.Place(1, 2, 9);
        // Read before the player leaves, because afterwards the pawn has no square to ask for.
        int square = b.SquareOf(1, 2);
        // The bits name the three pawns that were out on the board. Pawn 3 was still in the base,
        // so its bit stays clear.
        Assert.Equal(0b0111 << 4, b.SendPlayerHome(1));
        Assert.True(b.PawnsOn(square).IsEmpty);
        Assert.False(b.IsInJoint(1, 0));
    }
}
