namespace Quillon.Rules;

/// <summary>What a board square is; see <see cref="BoardSquare"/>.</summary>
public enum SquareKind
{
    /// <summary>An ordinary square of the shared track.</summary>
    Track,
    /// <summary>A safe star square of the shared track.</summary>
    Star,
    /// <summary>A colour's start square (shared track, safe).</summary>
    Start,
    /// <summary>One of the five squares of a colour's home column.</summary>
    HomeColumn,
    /// <summary>A colour's finishing square, in the centre of the board.</summary>
    Finish,
}
