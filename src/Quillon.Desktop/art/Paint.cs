using System.Numerics;

namespace Quillon.Desktop.Art;

/// <summary>The colour a shape is filled with at each point (straight alpha, 0..1).</summary>
public abstract class Paint
{
    public abstract Vector4 At(float x, float y);

    public static Paint Solid(Vector4 color) => new SolidPaint(color);

    /// <summary>A gradient from <paramref name="c0"/> at (x0, y0) to <paramref name="c1"/> at (x1, y1).</summary>
    public static Paint Linear(float x0, float y0, Vector4 c0, float x1, float y1, Vector4 c1) => new LinearPaint(x0, y0, c0, x1, y1, c1);

    /// <summary>A gradient from <paramref name="inner"/> at (cx, cy) to <paramref name="outer"/> at distance r.</summary>
    public static Paint Radial(float cx, float cy, float r, Vector4 inner, Vector4 outer) => new RadialPaint(cx, cy, r, inner, outer);

    private sealed class SolidPaint(Vector4 color) : Paint
    {
        public override Vector4 At(float x, float y) => color;
    }

    private sealed class LinearPaint(float x0, float y0, Vector4 c0, float x1, float y1, Vector4 c1) : Paint
    {
        private readonly float dx = x1 - x0, dy = y1 - y0, len2 = MathF.Max((x1 - x0) * (x1 - x0) + (y1 - y0) * (y1 - y0), 1e-6f);

        public override Vector4 At(float x, float y) =>
            Vector4.Lerp(c0, c1, Math.Clamp(((x - x0) * dx + (y - y0) * dy) / len2, 0, 1));
    }

    private sealed class RadialPaint(float cx, float cy, float r, Vector4 inner, Vector4 outer) : Paint
    {
        public override Vector4 At(float x, float y) =>
            Vector4.Lerp(inner, outer, Math.Clamp(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r, 0, 1));
    }
}
