using System.Runtime.CompilerServices;
using Quillon.Platform;

namespace Quillon.Desktop.Render;

/// <summary>
/// A hash of everything that decides how a device's scene looks this frame: which objects are drawn, their
/// transforms and group alpha, every picture's sprite, tint and fill, every label's text and style, the focused
/// field's caret. Two frames with the same signature draw the same picture.
/// </summary>
internal static class FrameSignature
{
    /// <param name="lastInput">the device's time of the last input, which keeps the caret blinking (<see cref="CaretBlink"/>)</param>
    public static long Of(Device device, double time, double lastInput = double.NegativeInfinity)
    {
        var h = new HashCode();
        var focused = device.Input.Focused;
        if (focused is InputField f)
        {
            h.Add(RuntimeHelpers.GetHashCode(f));
            h.Add(f.CaretPosition);
            h.Add(CaretBlink.Shown(time, lastInput));
        }
        var roots = device.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++)
            Add(ref h, roots[i]);
        return h.ToHashCode();
    }

    private static void Add(ref HashCode h, SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroying || o.Alpha <= 0.002f)
            return;
        h.Add(RuntimeHelpers.GetHashCode(o));
        h.Add(o.WorldMatrix);
        h.Add(o.Size);
        h.Add(o.Pivot);
        h.Add(o.Alpha);
        h.Add(o.ClipsChildren);
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Picture p:
                    h.Add(p.Enabled);
                    h.Add(p.Sprite == null ? 0 : RuntimeHelpers.GetHashCode(p.Sprite));
                    h.Add(p.Color);
                    h.Add(p.FillAmount);
                    h.Add(p.FillMethod);
                    h.Add(p.FillClockwise);
                    h.Add(p.PreserveAspect);
                    h.Add(p.CornerRadius);
                    break;
                case Label l:
                    h.Add(l.Enabled);
                    h.Add(l.Text);
                    h.Add(l.FontSize);
                    h.Add(l.Color);
                    h.Add(l.Alignment);
                    h.Add(l.Bold);
                    h.Add(l.Outline);
                    h.Add(l.OutlineColor);
                    h.Add(l.Wrap);
                    break;
            }
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            Add(ref h, children[i]);
    }
}
