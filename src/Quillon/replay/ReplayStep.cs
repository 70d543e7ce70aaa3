namespace Quillon.Replay;

public enum ReplayStepKind
{
    /// <summary>A player's turn begins.</summary>
    Turn,
    /// <summary>A player rolled <see cref="ReplayStep.Value"/>.</summary>
    Roll,
    /// <summary>A player moved <see cref="ReplayStep.Pawn"/> by the roll.</summary>
    Move,
    /// <summary>A player left the room; their pawns went home.</summary>
    Left,
}

/// <summary>
/// One thing that happened on the board, as the viewer shows it: computer players' rolls and moves included (the log
/// holds only the people's events). <see cref="Event"/> is the index of the log event it comes from; <see cref="Turn"/>
/// counts the turns begun so far.
/// </summary>
public readonly record struct ReplayStep(ReplayStepKind Kind, int Player, int Value, int Pawn, int Event, int Turn, bool Capture, bool Finish);
