using System.Numerics;
using Quillon.Platform;

namespace Quillon.Board;

/// <summary>
/// Big text over the board's centre that pops in, holds a moment and fades ("Your turn"). It takes no taps, so
/// the board stays playable under it, and removes itself at the end.
/// </summary>
public sealed class TurnCue : Controller
{
    public const string ObjectName = "TurnCue";
    public const float PopSeconds = 0.25f, HoldSeconds = 0.8f, FadeSeconds = 0.35f;

    /// <summary>Shows a cue under <paramref name="parent"/> at a point, replacing one still shown there.</summary>
    public static SceneObject Show(SceneObject parent, Vector2 at, string text)
    {
        parent.Find(ObjectName)?.Destroy();
        var o = new SceneObject(ObjectName, parent) { LocalPosition = at, Size = new(460, 90) };
        o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 60;
            l.Bold = true;
            l.Color = Color.FromBytes(255, 214, 64);
            l.Outline = true;
            l.OutlineColor = Color.FromBytes(60, 24, 0);
            l.Alignment = TextAlign.Center;
        });
        o.AddComponent<TurnCue>();
        return o;
    }

    protected override void Start()
    {
        SceneObject.Scale = new Vector2(0.5f);
        Tween.ScaleTo(SceneObject, Vector2.One, PopSeconds, Ease.OutBack, () =>
            Device.Tweens.Value(SceneObject, 1, 0, FadeSeconds, a => SceneObject.Alpha = a, SceneObject.Destroy, Ease.InOutQuad, HoldSeconds));
    }
}
