using Quillon.Platform;

namespace Quillon.Match;

/// <summary>
/// The pawn colour the player picked in the menu ("yellow", "Blue", "red", "Green"), per device; read by the
/// match controller when the game screen opens. Unset gives the red layout.
/// </summary>
public static class SelectedColor
{
    private static readonly PerDevice<string?> value = new();

    public static string? Value
    {
        get => value.Value;
        set => SelectedColor.value.Value = value;
    }
}
