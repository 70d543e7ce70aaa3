/*
 * Holds the shared colours as vectors with red, green, blue and alpha in X, Y, Z and W, and
 * derives shades from them as new values. Rgb converts channels of 0 to 255 into that form.
 */
using System.Numerics;
using Quillon.Board;

namespace Quillon.Desktop.Art;

/// <summary>Colours of the game's art (straight alpha, 0..1).</summary>
public static class Palette
{
    public static readonly Vector4 Red = Rgb(250, 12, 12);
    public static readonly Vector4 Blue = Rgb(3, 78, 153);
    public static readonly Vector4 Yellow = Rgb(255, 163, 0);
    public static readonly Vector4 Green = Rgb(8, 174, 30);
    public static readonly Vector4 White = Rgb(255, 255, 255);
    public static readonly Vector4 Ink = Rgb(40, 34, 52);
    public static readonly Vector4 Cream = Rgb(255, 249, 236);
    public static readonly Vector4 Gold = Rgb(255, 200, 40);
    public static readonly Vector4 DeepGold = Rgb(214, 138, 10);
    public static readonly Vector4 Silver = Rgb(200, 208, 220);
    public static readonly Vector4 Bronze = Rgb(205, 127, 60);
    public static readonly Vector4 Night = Rgb(36, 24, 84);
    public static readonly Vector4 Violet = Rgb(92, 52, 178);

    public static Vector4 Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    /// <summary>
    /// Green is also the result for a value outside the named ones.
    /// </summary>
    public static Vector4 Of(BoardColor color) => color switch
    {
        BoardColor.Red => Red,
        BoardColor.Blue => Blue,
        BoardColor.Yellow => Yellow,
        _ => Green,
    };

    /// <summary>
    /// White takes on c's alpha first, so the blend changes the colour but not the transparency.
    /// </summary>
    public static Vector4 Lighten(Vector4 c, float amount) => Mix(c, White with { W = c.W }, amount);

    public static Vector4 Darken(Vector4 c, float amount) => new(c.X * (1 - amount), c.Y * (1 - amount), c.Z * (1 - amount), c.W);

    /// <summary>
    /// Blends alpha too, and does not clamp t.
    /// </summary>
    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, t);

    /// <summary>
    /// Replaces the old alpha; the two are not multiplied.
    /// </summary>
    public static Vector4 WithAlpha(Vector4 c, float a) => c with { W = a };
}
