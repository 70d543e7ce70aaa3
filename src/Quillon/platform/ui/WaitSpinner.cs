using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// A ring of dots turning in steps while its object is active: shown while the player waits for an answer.
/// <see cref="Build"/> lays it out from plain discs; <see cref="Show"/> and <see cref="Hide"/> count overlapping waits.
/// </summary>
public sealed class WaitSpinner : Controller
{
    private const int Dots = 8;
    private const float StepSeconds = 0.09f;
    private float elapsed;
    private int waits;

    /// <summary>A hidden spinner of <paramref name="diameter"/> at <paramref name="position"/>, drawn with <paramref name="dot"/> tinted <paramref name="color"/>.</summary>
    public static WaitSpinner Build(string name, SceneObject? parent, Vector2 position, float diameter, Sprite dot, Color color)
    {
        var o = new SceneObject(name, parent) { LocalPosition = position, Size = new(diameter, diameter) };
        float r = diameter * 0.38f, d = diameter * 0.22f;
        for (int i = 0; i < Dots; i++)
        {
            float a = MathF.Tau * i / Dots;
            var dotObject = new SceneObject("Dot" + i, o) { LocalPosition = new(MathF.Sin(a) * r, -MathF.Cos(a) * r), Size = new(d, d) };
            float fade = 1f - i / (float)Dots * 0.85f;
            dotObject.AddComponent<Picture>(p => { p.Sprite = dot; p.Color = color.WithAlpha(color.A * fade); });
        }
        var spinner = o.AddComponent<WaitSpinner>();
        o.SetActive(false);
        return spinner;
    }

    /// <summary>Waits now outstanding.</summary>
    public int Waits => waits;

    public void Show()
    {
        waits++;
        SceneObject.SetActive(true);
    }

    /// <summary>Ends one wait; the spinner hides when none is left.</summary>
    public void Hide()
    {
        waits = Math.Max(0, waits - 1);
        if (waits == 0)
            SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        elapsed += Device.DeltaTime;
        // Counter-clockwise steps, so the brightest dot leads.
        SceneObject.Rotation = -360f / Dots * (int)(elapsed / StepSeconds);
    }
}
