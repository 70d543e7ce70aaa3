using Quillon.Platform;

namespace Quillon.Scenes;

/// <summary>Turns its object steadily while it is shown (the ring of dots of a wait indicator).</summary>
public sealed class Spinner : Controller
{
    /// <summary>Degrees a second.</summary>
    public float Speed = 270f;

    protected override void Update() => SceneObject.Rotation = (SceneObject.Rotation + Speed * Device.DeltaTime) % 360f;
}
