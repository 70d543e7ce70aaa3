using System.Collections;

namespace Quillon.Platform;

/// <summary>
/// A resumable step: a C# iterator run a piece per frame on the device's main thread. It may yield
/// <c>null</c> (next frame), <see cref="WaitSeconds"/>, <see cref="WaitUntil"/>, <see cref="WaitWhile"/>,
/// a <see cref="Task"/> or <see cref="IWaitable"/> (resumes on the first frame after it completed),
/// another <see cref="Coroutine"/> or an <see cref="IEnumerator"/> (runs it as a nested step and waits for it).
/// </summary>
public sealed class Coroutine
{
    internal readonly Controller Owner;
    internal readonly IEnumerator Routine;
    private object? wait;
    private double resumeAt;
    private long resumeFrame;

    internal Coroutine(Controller owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    /// <summary>Finished, stopped, or its owner was destroyed or deactivated.</summary>
    public bool IsDone { get; private set; }

    internal void Stop() => IsDone = true;

    /// <summary>Runs the step up to its next yield and records what it waits on.</summary>
    internal void Advance(Device device)
    {
        bool more;
        using var scope = device.EnterIfNeeded();
        try
        {
            more = Routine.MoveNext();
        }
        catch (Exception e)
        {
            device.Log.Line($"Step of {Owner.GetType().Name} on '{Owner.SceneObject.Name}' failed: {e}");
            more = false;
        }
        if (!more || IsDone)
        {
            IsDone = true;
            return;
        }
        wait = Routine.Current;
        resumeFrame = device.FrameCount + 1;
        switch (wait)
        {
            case WaitSeconds s:
                resumeAt = device.Time + Math.Max(0, s.Seconds);
                break;
            case IEnumerator nested:
                wait = Owner.StartCoroutine(nested);
                break;
        }
    }

    internal bool Ready(Device device)
    {
        if (device.FrameCount < resumeFrame)
            return false;
        switch (wait)
        {
            case null:
                return true;
            case WaitSeconds:
                return device.Time >= resumeAt - 1e-9;
            case WaitUntil u:
                return Check(device, u.Condition, true);
            case WaitWhile w:
                return Check(device, w.Condition, false);
            case Task t:
                return t.IsCompleted;
            case IWaitable a:
                return a.IsDone;
            case Coroutine c:
                return c.IsDone;
            default:
                return true;
        }
    }

    private bool Check(Device device, Func<bool> condition, bool wanted)
    {
        try
        {
            return condition() == wanted;
        }
        catch (Exception e)
        {
            device.Log.Line($"Wait condition of {Owner.GetType().Name} failed: {e}");
            IsDone = true;
            return false;
        }
    }
}
