using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// Plays named <see cref="AnimationState"/>s on its object: frame states set the sprite of the object's
/// <see cref="Picture"/>, procedural states its scale, group alpha and position. It advances once per frame while
/// the object is active (after tweens). When a non-looping state ends, the callback given to <see cref="Play"/>
/// and then <see cref="AnimationEnded"/> run.
/// </summary>
public sealed class SpriteAnimator : Component, IFrameStep
{
    private Dictionary<string, AnimationState> states = [];
    private AnimationState? current;
    private Action? onEnd;
    private float elapsed;
    private Vector2 home;
    private bool registered;

    /// <summary>Raised with the state's name when a non-looping state finished.</summary>
    public event Action<string>? AnimationEnded;

    public AnimationState? CurrentState => current;
    public bool IsPlaying => current != null;
    /// <summary>Progress of the current state, 0..1.</summary>
    public float NormalizedTime => current == null || current.Length <= 0 ? 1 : Math.Min(1, elapsed / current.Length);

    public SpriteAnimator AddState(AnimationState state)
    {
        states[state.Name] = state;
        return this;
    }

    public bool HasState(string name) => states.ContainsKey(name);

    /// <summary>Starts a state from its beginning (replacing the one playing, whose end callback is dropped).</summary>
    public void Play(string stateName, Action? onFinished = null)
    {
        if (!states.TryGetValue(stateName, out var state))
        {
            Log.Line($"Animation state '{stateName}' not found on '{SceneObject.Name}'");
            return;
        }
        if (current?.OffsetRange != null)
            SceneObject.LocalPosition = home;
        current = state;
        onEnd = onFinished;
        elapsed = 0;
        home = SceneObject.LocalPosition;
        Apply(0);
    }

    /// <summary>Stops without calling the end callbacks, leaving the object as it is.</summary>
    public void Stop()
    {
        current = null;
        onEnd = null;
    }

    protected override void OnEnable()
    {
        if (!registered)
        {
            registered = true;
            Device.AddAnimation(this);
        }
    }

    protected override void OnDisable()
    {
        if (registered)
        {
            registered = false;
            Device.RemoveAnimation(this);
        }
    }

    void IFrameStep.Step(float deltaTime)
    {
        var state = current;
        if (state == null)
            return;
        elapsed += deltaTime;
        float length = state.Length;
        if (state.Loop && length > 0)
        {
            elapsed %= length;
            Apply(elapsed);
            return;
        }
        if (elapsed < length)
        {
            Apply(elapsed);
            return;
        }
        Apply(length);
        var callback = onEnd;
        current = null;
        onEnd = null;
        try
        {
            callback?.Invoke();
            AnimationEnded?.Invoke(state.Name);
        }
        catch (Exception e)
        {
            Device.Log.Line($"Animation end of '{state.Name}' on '{SceneObject.Name}' failed: {e}");
        }
    }

    private void Apply(float time)
    {
        var s = current!;
        if (s.Frames.Length > 0)
        {
            int index = Math.Min(s.Frames.Length - 1, (int)(time / Math.Max(1e-4f, s.FrameTime)));
            var picture = SceneObject.GetComponent<Picture>();
            if (picture != null)
                picture.Sprite = s.Frames[index];
            return;
        }
        float progress = s.Duration <= 0 ? 1 : time / s.Duration;
        float t = Easing.Apply(s.Ease, progress);
        if (s.ScaleRange is var (s0, s1))
            SceneObject.Scale = s0 + (s1 - s0) * t;
        if (s.AlphaRange is var (a0, a1))
            SceneObject.Alpha = Math.Clamp(a0 + (a1 - a0) * (s.AlphaEase is { } ae ? Easing.Apply(ae, progress) : t), 0, 1);
        if (s.OffsetRange is var (o0, o1))
            SceneObject.LocalPosition = home + o0 + (o1 - o0) * t;
    }

    internal override void ResetEngineState()
    {
        states = new Dictionary<string, AnimationState>(states);
        registered = false;
        current = null;
        onEnd = null;
    }
}
