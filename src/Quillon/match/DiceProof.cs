namespace Quillon.Match;

/// <summary>
/// What a match's dice can be checked with: the room's commitment and, once the match is over, its seed; the
/// people's rolls as the room sent them and the computer players' list.
/// </summary>
public sealed record DiceProof(string? Commitment, string? Seed, IReadOnlyList<int> Rolls, IReadOnlyList<int> BotValues)
{
    public const string Match = "Dice match the commitment";
    public const string Mismatch = "Dice do NOT match the commitment";
    public const string NotRevealed = "The room reveals its dice seed when the match is over";
    public const string NoCommitment = "This match's dice were rolled on this computer";

    /// <summary>Recomputes every roll from the seed and says what came out.</summary>
    public string Check()
    {
        if (string.IsNullOrEmpty(Commitment))
            return NoCommitment;
        if (string.IsNullOrEmpty(Seed))
            return NotRevealed;
        return FairDice.Verify(Commitment, Seed, Rolls, BotValues) ? Match : Mismatch;
    }
}
