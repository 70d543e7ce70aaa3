namespace Quillon.Contracts;

/// <summary>Where the turn of a refereed match stands.</summary>
public enum MatchPhase
{
    NotStarted = 0,
    /// <summary>The player on turn is to roll.</summary>
    Roll = 1,
    /// <summary>The player on turn rolled <see cref="MatchState.Roll"/> and is to move a pawn.</summary>
    Move = 2,
    /// <summary>The player on turn is done and is to hand the turn on.</summary>
    HandOver = 3,
    Over = 4,
}
