using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// A named state of a <see cref="SpriteAnimator"/>: a list of frames shown <see cref="FrameTime"/> seconds each, or
/// a procedural animation of scale, group alpha and position offset over <see cref="Duration"/> seconds.
/// </summary>
public sealed class AnimationState
{
    public required string Name { get; init; }
    public Sprite[] Frames { get; init; } = [];
    public float FrameTime { get; init; } = 0.1f;
    public bool Loop { get; init; }
    /// <summary>Length of a procedural state (frame states last frames x frame time).</summary>
    public float Duration { get; init; }
    public Ease Ease { get; init; } = Ease.Linear;
    /// <summary>Curve of the alpha change when it differs from <see cref="Ease"/> (an overshooting scale, say).</summary>
    public Ease? AlphaEase { get; init; }
    public (Vector2 From, Vector2 To)? ScaleRange { get; init; }
    public (float From, float To)? AlphaRange { get; init; }
    /// <summary>Offset from the position the object had when the state started playing.</summary>
    public (Vector2 From, Vector2 To)? OffsetRange { get; init; }

    public float Length => Frames.Length > 0 ? Frames.Length * FrameTime : Duration;

    public static AnimationState FromFrames(string name, Sprite[] frames, float frameTime, bool loop) =>
        new() { Name = name, Frames = frames, FrameTime = frameTime, Loop = loop };

    /// <summary>Window opening: grows from 0.8 to full size while fading in (0.25 s).</summary>
    public static AnimationState ShowScreen() => new()
    {
        Name = "ShowScreen",
        Duration = 0.25f,
        Ease = Ease.OutBack,
        AlphaEase = Ease.OutQuad,
        ScaleRange = (new Vector2(0.8f), Vector2.One),
        AlphaRange = (0f, 1f),
    };

    /// <summary>Window closing: shrinks to 0.8 while fading out (0.2 s).</summary>
    public static AnimationState HideScreen() => new()
    {
        Name = "HideScreen",
        Duration = 0.2f,
        Ease = Ease.InQuad,
        ScaleRange = (Vector2.One, new Vector2(0.8f)),
        AlphaRange = (1f, 0f),
    };
}
