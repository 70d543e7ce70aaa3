using Quillon.Board;

namespace Quillon.Tests.Board;

/// <summary>Small set-ups for rule tests: a two-player board (yellow vs red, across) or four players.</summary>
internal static class BoardFixtures
{
    public const int L = BoardModel.L;

    public static BoardModel New(string mode, int players = 2) => new(
        MatchSimulator.CornersFor(players),
        quick: mode == "Quick",
        canMakeJoint: mode == "Master",
        needToKillOpponentToEnterHome: mode != "Classic");

    /// <summary>The index of track square <paramref name="track"/> on the player's path.</summary>
    public static int Idx(this BoardModel b, int player, int track)
    {
        int i = (track - BoardLayout.StartTrackIndex(b.Corner(player)) + BoardLayout.TrackLength) % BoardLayout.TrackLength;
        Assert.True(i < L - 6, "square not on that player's path");
        return i;
    }

    /// <summary>Rolls <paramref name="value"/> for the player and plays <paramref name="pawn"/>, checking it may move.</summary>
    public static MoveResult Play(this BoardModel b, int player, int pawn, int value)
    {
        var outcome = b.OnRollShown(player, value);
        Assert.True(outcome.IsMovable(pawn), $"pawn {pawn} of player {player} cannot move {value}");
        return b.MakeMove(player, pawn);
    }
}
