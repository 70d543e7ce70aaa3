using System.Numerics;
using Quillon.Platform;

namespace Quillon.Board;

/// <summary>
/// A short-lived picture on the board: a dust puff where a pawn lands, a burst where one is captured. It grows
/// from a start size to an end size while it fades out, then removes itself.
/// </summary>
public sealed class BoardEffect : Controller
{
    public float Seconds = 0.35f;
    public float FromScale = 0.5f, ToScale = 1.4f;
    public float FromAlpha = 0.9f;

    /// <summary>Places an effect under <paramref name="parent"/> at a point, drawn just below <paramref name="under"/>.</summary>
    public static SceneObject Spawn(string sprite, SceneObject parent, Vector2 at, float size, SceneObject? under = null, Action<BoardEffect>? setup = null)
    {
        var o = new SceneObject("effect", parent) { LocalPosition = at, Size = new(size, size) };
        o.AddComponent<Picture>(p => p.Sprite = Sprite.Named(sprite));
        o.AddComponent<BoardEffect>(setup);
        if (under != null && under.Parent == parent)
            o.SetSiblingIndex(under.GetSiblingIndex());
        return o;
    }

    protected override void Start()
    {
        SceneObject.Scale = new Vector2(FromScale);
        SceneObject.Alpha = FromAlpha;
        Device.Tweens.Value(SceneObject, 0, 1, Seconds, t =>
        {
            SceneObject.Scale = new Vector2(FromScale + (ToScale - FromScale) * t);
            SceneObject.Alpha = FromAlpha * (1 - t);
        }, SceneObject.Destroy, Ease.OutQuad);
    }
}
