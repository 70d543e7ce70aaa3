namespace Quillon.Rules;

/// <summary>
/// One move as applied to the <see cref="BoardModel"/>: who moved from where to where, and what the arrival did.
/// Path indexes are of the moving player's path (−1 = base). Pawn numbers are 0..3 of <see cref="Player"/>;
/// <see cref="Captured"/> holds board-wide pawn ids (player × 4 + pawn) as bits.
/// </summary>
public struct MoveResult
{
    public int Player;
    public int Pawn;
    /// <summary>The partner that moved along as a joint, or −1.</summary>
    public int Partner;
    public int From;
    public int To;
    /// <summary>Squares hopped (0 for leaving the base, which is a single hop to the start square).</summary>
    public int Hops;
    /// <summary>The moving pawn formed a joint with this pawn of its player on arrival, or −1.</summary>
    public int JointWith;
    /// <summary>The moving joint landed on a safe square and its two pawns are single again.</summary>
    public bool JointDissolved;
    public int Captured;
    /// <summary>Pawns that reached the finishing square with this move (two for a joint).</summary>
    public int ReachedFinish;
    /// <summary>The player's race is over (first pawn home in quick play, all four otherwise).</summary>
    public bool PlayerFinished;
    /// <summary>The player on turn rolls again (a six, a capture or a pawn home), unless the race is over.</summary>
    public bool ExtraRoll;

    public readonly bool LeftBase => From < 0;
    public readonly int CaptureCount => System.Numerics.BitOperations.PopCount((uint)Captured);
}
