namespace Quillon.Platform;

public enum FillMethod
{
    /// <summary>The whole picture.</summary>
    None,
    /// <summary>A pie from the top, clockwise: a fill ring (turn timers).</summary>
    Radial,
    /// <summary>From the left edge.</summary>
    Horizontal,
    /// <summary>From the bottom edge.</summary>
    Vertical,
}

/// <summary>
/// Draws a sprite over the object's rectangle, tinted (alpha included) and multiplied by the group alpha of the
/// object and its ancestors. With no sprite it draws a plain rectangle of the tint colour.
/// </summary>
public sealed class Picture : Component, ITapTarget
{
    private Sprite? sprite;
    private Color color = Color.White;
    private float fill = 1f;
    private FillMethod fillMethod;
    private bool fillClockwise = true;
    private bool preserveAspect;
    private float cornerRadius;

    public Sprite? Sprite { get => sprite; set => SetVisual(ref sprite, value); }
    public Color Color { get => color; set => SetVisual(ref color, value); }
    /// <summary>0..1 part of the picture drawn under <see cref="FillMethod"/>.</summary>
    public float FillAmount { get => fill; set => SetVisual(ref fill, Math.Clamp(value, 0f, 1f)); }
    public FillMethod FillMethod { get => fillMethod; set => SetVisual(ref fillMethod, value); }
    /// <summary>For radial fills: clockwise from the top (default) or counter-clockwise.</summary>
    public bool FillClockwise { get => fillClockwise; set => SetVisual(ref fillClockwise, value); }
    /// <summary>Keep the sprite's aspect ratio inside the rectangle (letterboxed).</summary>
    public bool PreserveAspect { get => preserveAspect; set => SetVisual(ref preserveAspect, value); }
    /// <summary>Rounded corner radius in canvas units for plain rectangles (0 = square).</summary>
    public float CornerRadius { get => cornerRadius; set => SetVisual(ref cornerRadius, value); }
    /// <summary>When true, the picture stops taps from reaching what lies under it (modal backgrounds).</summary>
    public bool BlocksTaps { get; set; }

    bool ITapTarget.ReceivesTaps => BlocksTaps;
    bool ITapTarget.Tappable => false;
    void ITapTarget.OnTap(System.Numerics.Vector2 canvasPoint) { }
}
