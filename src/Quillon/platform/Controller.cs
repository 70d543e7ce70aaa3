using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Quillon.Platform;

/// <summary>
/// Base of the game's controllers: a <see cref="Component"/> with named delayed calls and resumable steps.
/// </summary>
/// <remarks>
/// Delayed calls: a later <see cref="Invoke(string, float)"/> of a name never replaces a pending one (both fire);
/// <see cref="CancelInvoke(string)"/> removes every pending call of the name. Delayed calls keep running while the
/// object is inactive or the controller disabled, and end when the object is destroyed.
/// Resumable steps stop when the object is destroyed or deactivated (not when only the controller is disabled).
/// </remarks>
public abstract class Controller : Component
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    internal List<DelayedCall>? invokes;
    internal List<Coroutine>? coroutines;

    // ---- delayed calls ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this controller after <paramref name="seconds"/>.</summary>
    public void Invoke(string methodName, float seconds) => Schedule(methodName, null, seconds, 0);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, as a delayed call named <paramref name="name"/>.</summary>
    public void Invoke(string name, float seconds, Action action) => Schedule(name, action, seconds, 0);

    /// <summary>Calls the method after <paramref name="delay"/>, then every <paramref name="interval"/> seconds.</summary>
    public void InvokeRepeating(string methodName, float delay, float interval) => Schedule(methodName, null, delay, Math.Max(interval, 1e-4f));

    public void InvokeRepeating(string name, float delay, float interval, Action action) => Schedule(name, action, delay, Math.Max(interval, 1e-4f));

    /// <summary>Removes every pending delayed call of that name.</summary>
    public void CancelInvoke(string name)
    {
        if (invokes == null)
            return;
        for (int i = invokes.Count - 1; i >= 0; i--)
            if (invokes[i].Name == name)
            {
                invokes[i].Cancelled = true;
                invokes.RemoveAt(i);
            }
    }

    /// <summary>Removes every pending delayed call of this controller.</summary>
    public void CancelInvoke()
    {
        if (invokes == null)
            return;
        foreach (var call in invokes)
            call.Cancelled = true;
        invokes.Clear();
    }

    public bool IsInvoking(string name)
    {
        if (invokes == null)
            return false;
        foreach (var call in invokes)
            if (call.Name == name)
                return true;
        return false;
    }

    public bool IsInvoking() => invokes is { Count: > 0 };

    private void Schedule(string name, Action? action, float seconds, float interval)
    {
        if (SceneObject.IsDestroying)
            return;
        MethodInfo? method = null;
        if (action == null)
        {
            method = methods.GetOrAdd((GetType(), name), static k =>
                k.Item1.GetMethod(k.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
            if (method == null)
            {
                Device.Log.Line($"Invoke: {GetType().Name} has no method '{name}'");
                return;
            }
        }
        var call = new DelayedCall { Owner = this, Name = name, Action = action, Method = method, Interval = interval };
        (invokes ??= []).Add(call);
        Device.DelayedCalls.Add(call, Math.Max(0, seconds));
    }

    internal void DelayedCallFinished(DelayedCall call) => invokes?.Remove(call);

    // ---- resumable steps ----

    /// <summary>Starts a resumable step; it runs at once up to its first yield. Refused (logged) on an inactive object.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        var co = new Coroutine(this, routine);
        if (!SceneObject.ActiveInHierarchy || SceneObject.IsDestroying)
        {
            Device.Log.Line($"Step of {GetType().Name} not started: '{SceneObject.Name}' is inactive");
            co.Stop();
            return co;
        }
        (coroutines ??= []).Add(co);
        Device.Coroutines.Start(co);
        return co;
    }

    public void StopCoroutine(Coroutine? coroutine)
    {
        if (coroutine == null || coroutine.Owner != this)
            return;
        coroutine.Stop();
        coroutines?.Remove(coroutine);
    }

    /// <summary>Stops the step running this iterator.</summary>
    public void StopCoroutine(IEnumerator routine)
    {
        if (coroutines == null)
            return;
        for (int i = coroutines.Count - 1; i >= 0; i--)
            if (coroutines[i].Routine == routine)
            {
                coroutines[i].Stop();
                coroutines.RemoveAt(i);
            }
    }

    public void StopAllCoroutines()
    {
        if (coroutines == null)
            return;
        foreach (var co in coroutines)
            co.Stop();
        coroutines.Clear();
    }

    internal void CoroutineFinished(Coroutine co) => coroutines?.Remove(co);

    internal override void OnHierarchyDeactivated() => StopAllCoroutines();

    internal void StopEverything()
    {
        StopAllCoroutines();
        CancelInvoke();
    }

    internal override void ResetEngineState()
    {
        invokes = null;
        coroutines = null;
    }
}
