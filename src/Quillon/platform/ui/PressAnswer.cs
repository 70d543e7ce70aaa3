using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// How a tapped control answers the press: its click sound and a quick dip of its object to a smaller size that
/// springs back. A tap during a dip starts it again from the same resting size.
/// </summary>
internal sealed class PressAnswer
{
    public const float Seconds = 0.16f, Depth = 0.9f;

    private Tween? dip;
    private Vector2 rest;

    public bool Pressed => dip is { IsDone: false };

    public void Play(SceneObject o, Sound? click)
    {
        var device = o.Device;
        device.Audio.PlayOneShot(click);
        if (Pressed)
            dip!.Cancel();
        else
            rest = o.Scale;
        var from = rest;
        o.Scale = from * Depth;
        dip = device.Tweens.Value(o, Depth, 1, Seconds, k => o.Scale = from * k, () => o.Scale = from, Ease.OutBack);
    }
}
