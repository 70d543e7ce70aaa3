using System.Numerics;

namespace Quillon.Rules;

/// <summary>
/// One square of the board. <see cref="Col"/>/<see cref="Row"/> is the 15x15 cell (0..14, y down);
/// <see cref="Center"/> is where a pawn stands, in cell units (cell (c, r) spans c..c+1, r..r+1), which for
/// finishing squares is the colour's triangle in the centre rather than a cell middle.
/// <see cref="Color"/> is the owning colour of start, home-column and finishing squares, null on other track squares.
/// </summary>
public readonly record struct BoardSquare(int Id, int Col, int Row, Vector2 Center, SquareKind Kind, BoardColor? Color)
{
    /// <summary>No capture on this square and a joint standing on it dissolves.</summary>
    public bool IsSafe => Kind is SquareKind.Star or SquareKind.Start;
}
