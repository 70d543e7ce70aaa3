using System.Numerics;
using Quillon.Platform;

namespace Quillon.Replay;

/// <summary>The replay's seek bar: a tap anywhere along it seeks to that point of the match.</summary>
public sealed class SeekBar : Component, ITapTarget
{
    /// <summary>Called with the tapped point as a fraction 0..1 of the bar's length.</summary>
    public Action<float>? Seek;

    public bool ReceivesTaps => SceneObject.ActiveInHierarchy;
    public bool Tappable => Seek != null;

    public void OnTap(Vector2 canvasPoint)
    {
        var o = SceneObject;
        float left = o.WorldPosition.X - o.Size.X * o.Pivot.X;
        Seek?.Invoke(Math.Clamp((canvasPoint.X - left) / Math.Max(1f, o.Size.X), 0f, 1f));
    }
}
