namespace Quillon.Rules;

/// <summary>
/// The four pawn colours. The number is also the corner of the unrotated board picture, in seat order:
/// yellow bottom-left (seat 0), blue bottom-right (seat 1), red top-right (seat 2), green top-left (seat 3).
/// </summary>
public enum BoardColor
{
    Yellow = 0,
    Blue = 1,
    Red = 2,
    Green = 3,
}
