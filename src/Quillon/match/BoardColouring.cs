using Quillon.Board;

namespace Quillon.Match;

/// <summary>
/// The colour of each seat and the turn of the board picture for the colour the player picked in the menu.
/// The names are compared exactly; anything else gets the red layout.
/// </summary>
public static class BoardColouring
{
    /// <summary>Seat colours 0..3 and the board picture's rotation about the screen axis (null: left as it is).</summary>
    public static (BoardColor[] Seats, float? RotationZ) For(string? selectColor) => selectColor switch
    {
        "Blue" => ([BoardColor.Blue, BoardColor.Yellow, BoardColor.Green, BoardColor.Red], -90f),
        "yellow" => ([BoardColor.Yellow, BoardColor.Blue, BoardColor.Red, BoardColor.Green], null),
        "Green" => ([BoardColor.Green, BoardColor.Red, BoardColor.Blue, BoardColor.Yellow], -270f),
        _ => ([BoardColor.Red, BoardColor.Green, BoardColor.Yellow, BoardColor.Blue], -180f),
    };
}
