using System.Numerics;
using Quillon.Platform;

namespace Quillon.Scenes;

/// <summary>Glides its object by <see cref="Offset"/> while <see cref="Watched"/> is hidden, and back when it shows again.</summary>
public sealed class RaiseWhenHidden : Controller
{
    public SceneObject Watched = null!;
    public Vector2 Offset;
    /// <summary>Seconds of the glide.</summary>
    public float Seconds = 0.35f;

    private Vector2 home;
    private float t;

    protected override void Start() => home = SceneObject.LocalPosition;

    protected override void Update()
    {
        float target = Watched.ActiveSelf ? 0 : 1;
        if (t == target)
            return;
        t = target > t ? MathF.Min(target, t + Device.DeltaTime / Seconds) : MathF.Max(target, t - Device.DeltaTime / Seconds);
        SceneObject.LocalPosition = home + Offset * Easing.Apply(Ease.OutCubic, t);
    }
}
