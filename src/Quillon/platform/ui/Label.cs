/*
 * Holds a label's text and style. Each property setter passes its backing field by reference to
 * the inherited SetVisual, so change values through the properties, even inside this class.
 */
namespace Quillon.Platform;

/// <summary>
/// Members run row by row, three to a row: Center is 4, so 4 / 3 gives row 1 and 4 % 3 gives column
/// 1.
/// </summary>
public enum TextAlign
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Draws a text inside the object's rectangle (wrapped at its width).</summary>
public sealed class Label : Component
{
    private string text = "";
    private float fontSize = 28;
    private Color color = Color.White;
    private TextAlign alignment = TextAlign.Center;
    private bool bold;
    private bool outline;
    private Color outlineColor = Color.Black;
    private bool wrap = true;

    /// <summary>
    /// Null is stored as an empty string, so readers such as layout code never get null.
    /// </summary>
    public string Text { get => text; set => SetVisual(ref text, value ?? ""); }
    public float FontSize { get => fontSize; set => SetVisual(ref fontSize, value); }
    public Color Color { get => color; set => SetVisual(ref color, value); }
    public TextAlign Alignment { get => alignment; set => SetVisual(ref alignment, value); }
    public bool Bold { get => bold; set => SetVisual(ref bold, value); }
    public bool Outline { get => outline; set => SetVisual(ref outline, value); }
    public Color OutlineColor { get => outlineColor; set => SetVisual(ref outlineColor, value); }
    /// <summary>Wrap onto several lines at the rectangle's width (else one line, possibly overflowing).</summary>
    public bool Wrap { get => wrap; set => SetVisual(ref wrap, value); }
}
