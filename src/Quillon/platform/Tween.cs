using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// A running value tween: from a value to another over a time along an easing curve, calling its update callback
/// every frame (and with the final value at the end) and its complete callback once. It stops without completing
/// when cancelled or when its owner object is destroyed.
/// </summary>
public sealed class Tween
{
    internal SceneObject? Owner;
    internal float From, To, Duration, Elapsed, Delay;
    internal Ease Curve;
    internal Action<float>? OnUpdate;
    internal Action? OnComplete;

    internal Tween() { }

    public bool IsDone { get; internal set; }

    public void Cancel() => IsDone = true;

    /// <summary>Starts a tween on the current device (see <see cref="TweenRunner.Value"/>).</summary>
    public static Tween Value(SceneObject? owner, float from, float to, float seconds, Action<float> onUpdate, Action? onComplete = null, Ease ease = Ease.Linear)
        => (owner?.Device ?? Device.Current).Tweens.Value(owner, from, to, seconds, onUpdate, onComplete, ease);

    /// <summary>Moves an object's local position.</summary>
    public static Tween Move(SceneObject target, Vector2 to, float seconds, Ease ease = Ease.Linear, Action? onComplete = null)
    {
        var from = target.LocalPosition;
        return target.Device.Tweens.Value(target, 0, 1, seconds, t => target.LocalPosition = Vector2.Lerp(from, to, t), onComplete, ease);
    }

    /// <summary>Scales an object.</summary>
    public static Tween ScaleTo(SceneObject target, Vector2 to, float seconds, Ease ease = Ease.Linear, Action? onComplete = null)
    {
        var from = target.Scale;
        return target.Device.Tweens.Value(target, 0, 1, seconds, t => target.Scale = Vector2.Lerp(from, to, t), onComplete, ease);
    }

    /// <summary>Fades an object's group alpha.</summary>
    public static Tween Fade(SceneObject target, float to, float seconds, Ease ease = Ease.Linear, Action? onComplete = null)
        => target.Device.Tweens.Value(target, target.Alpha, to, seconds, a => target.Alpha = a, onComplete, ease);

    internal void Step(float dt, DebugLog log)
    {
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0)
                return;
            dt = -Delay;
        }
        Elapsed += dt;
        float t = Duration <= 0 ? 1 : Math.Min(1, Elapsed / Duration);
        try
        {
            OnUpdate?.Invoke(From + (To - From) * Easing.Apply(Curve, t));
            if (t >= 1 && !IsDone)
            {
                IsDone = true;
                OnComplete?.Invoke();
            }
        }
        catch (Exception e)
        {
            IsDone = true;
            log.Line($"Tween on '{Owner?.Name}' failed: {e}");
        }
    }
}

/// <summary>A device's running tweens, advanced once per frame in start order.</summary>
public sealed class TweenRunner
{
    private readonly Device device;
    private readonly List<Tween> running = [];

    internal TweenRunner(Device device) => this.device = device;

    public int Count => running.Count;

    /// <summary>
    /// Tweens a number from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/> (after
    /// <paramref name="delay"/> seconds), advanced in the tween phase of every frame from the one it was started in.
    /// <paramref name="owner"/> (optional) ties the tween to an object: it stops when the object is destroyed.
    /// </summary>
    public Tween Value(SceneObject? owner, float from, float to, float seconds, Action<float> onUpdate, Action? onComplete = null, Ease ease = Ease.Linear, float delay = 0)
    {
        var t = new Tween { Owner = owner, From = from, To = to, Duration = seconds, Curve = ease, OnUpdate = onUpdate, OnComplete = onComplete, Delay = delay };
        if (owner is { IsDestroying: true })
            t.IsDone = true;
        else
            running.Add(t);
        return t;
    }

    /// <summary>Cancels every tween owned by this object.</summary>
    public void CancelFor(SceneObject owner)
    {
        for (int i = 0; i < running.Count; i++)
            if (running[i].Owner == owner)
                running[i].IsDone = true;
    }

    internal void Step(float dt)
    {
        if (running.Count == 0)
            return;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var t = running[i];
            if (!t.IsDone)
                t.Step(dt, device.Log);
        }
        running.RemoveAll(static t => t.IsDone);
    }
}
