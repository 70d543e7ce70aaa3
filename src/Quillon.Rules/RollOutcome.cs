namespace Quillon.Rules;

/// <summary>What a shown roll leads to (the move choice after a roll).</summary>
public enum RollKind
{
    /// <summary>The third six in a row: nothing moves and the turn passes after the pass delay.</summary>
    ThirdSix,
    /// <summary>No pawn may move: the turn passes after the pass delay.</summary>
    NoMove,
    /// <summary>One pawn, or the two pawns of one joint, may move: <see cref="RollOutcome.AutoPawn"/> moves without a tap.</summary>
    AutoMove,
    /// <summary>Several choices: a person taps a highlighted pawn, a computer player chooses by score.</summary>
    Choose,
}

/// <summary>
/// The result of <see cref="BoardModel.OnRollShown"/>. <see cref="Movable"/> has bit k set when pawn k of the
/// player on turn may move; <see cref="AutoPawn"/> is the pawn to move without a tap (for a joint its non-main pawn), else −1.
/// </summary>
public readonly record struct RollOutcome(RollKind Kind, int Movable, int AutoPawn)
{
    public bool IsMovable(int pawn) => (Movable & (1 << pawn)) != 0;
}
