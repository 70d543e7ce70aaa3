using System.Numerics;
using Quillon.Platform;

namespace Quillon.Board;

/// <summary>
/// Big text beside the board, above the seat's dice, that pops in, holds a moment and fades ("Your turn"). It
/// never covers the board and takes no taps, and removes itself at the end.
/// </summary>
public sealed class TurnCue : Controller
{
    public const string ObjectName = "TurnCue";
    public const float PopSeconds = 0.25f, HoldSeconds = 0.8f, FadeSeconds = 0.35f;

    public const float Width = 290, Height = 76;

    /// <summary>
    /// Where a seat's cue stands in the board's parent: in the middle of the margin between the board and the
    /// canvas edge on the dice's side, above the dice and its arrow.
    /// </summary>
    public static Vector2 BesideSeat(SceneObject board, SceneObject dice)
    {
        var c = board.LocalPosition;
        float half = board.Size.X / 2;
        float x = dice.LocalPosition.X < 0 ? (c.X - half) / 2 : (c.X + half + Canvas.Width) / 2;
        return new(x, c.Y + dice.LocalPosition.Y - dice.Size.Y * 1.9f);
    }

    /// <summary>Shows a cue under <paramref name="parent"/> at a point, replacing one still shown there.</summary>
    public static SceneObject Show(SceneObject parent, Vector2 at, string text)
    {
        parent.Find(ObjectName)?.Destroy();
        var o = new SceneObject(ObjectName, parent) { LocalPosition = at, Size = new(Width, Height) };
        o.AddComponent<Label>(l =>
        {
            l.Text = text;
            l.FontSize = 50;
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
