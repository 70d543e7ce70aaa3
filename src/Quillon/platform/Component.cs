using System.Collections.Concurrent;
using System.Reflection;

namespace Quillon.Platform;

/// <summary>
/// Base of everything attached to a <see cref="SceneObject"/>. Lifecycle, all on the device's main thread:
/// Awake (once, when the object is first active), OnEnable (each time it becomes active and enabled),
/// Start (once, before the first Update), Update (every frame while active and enabled), OnDisable, OnDestroy.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;
    private bool isEnabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal bool activationQueued;
    internal int updateSlot = -1;
    internal bool destroyed;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => owner ?? throw new InvalidOperationException("Component is not attached.");
    public Device Device => SceneObject.Device;
    public string Name => SceneObject.Name;

    /// <summary>An enabled component of an active object gets Update and its OnEnable/OnDisable calls.</summary>
    public bool Enabled
    {
        get => isEnabled;
        set
        {
            if (isEnabled == value)
                return;
            isEnabled = value;
            if (owner != null && owner.ActiveInHierarchy && awoken)
            {
                if (value)
                    CallEnable();
                else
                    CallDisable();
            }
        }
    }

    public bool IsActiveAndEnabled => isEnabled && enabledCalled && owner != null && owner.ActiveInHierarchy;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Called on a clone after all fields were copied and references into the cloned subtree remapped.</summary>
    protected internal virtual void OnCloned(Component original) { }

    /// <summary>Sets a field that changes how the component looks, and tells the device (see <see cref="Device.VisualVersion"/>).</summary>
    protected void SetVisual<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        owner?.MarkVisualChanged();
    }

    /// <summary>Shortcut for <c>SceneObject.GetComponent&lt;T&gt;()</c>.</summary>
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    internal void Attach(SceneObject o) => owner = o;

    internal void ResetForClone(SceneObject o)
    {
        owner = o;
        awoken = started = enabledCalled = startQueued = activationQueued = destroyed = false;
        updateSlot = -1;
        ResetEngineState();
    }

    internal virtual void ResetEngineState() { }

    internal bool HasUpdate => Traits.Of(GetType()).HasUpdate;

    internal void Activate()
    {
        if (destroyed)
            return;
        if (!awoken)
        {
            awoken = true;
            Run(static c => c.Awake());
        }
        if (isEnabled && owner!.ActiveInHierarchy && !enabledCalled && !destroyed)
            CallEnable();
    }

    internal void HierarchyActivated()
    {
        if (Device.DeferringAwake)
            Device.QueueActivation(this);
        else
            Activate();
    }

    internal void HierarchyDeactivated()
    {
        if (enabledCalled)
            CallDisable();
        OnHierarchyDeactivated();
    }

    internal virtual void OnHierarchyDeactivated() { }

    private void CallEnable()
    {
        enabledCalled = true;
        Device.Enabled(this);
        Run(static c => c.OnEnable());
    }

    private void CallDisable()
    {
        enabledCalled = false;
        Device.Disabled(this);
        Run(static c => c.OnDisable());
    }

    internal void CallStart()
    {
        started = true;
        Run(static c => c.Start());
    }

    internal void CallUpdate() => Run(static c => c.Update());

    internal void CallDestroy()
    {
        if (destroyed)
            return;
        if (enabledCalled)
            CallDisable();
        OnHierarchyDeactivated();
        destroyed = true;
        if (awoken)
            Run(static c => c.OnDestroy());
    }

    /// <summary>Runs a callback, turning an exception into one log line so one faulty component cannot stop the frame.</summary>
    private void Run(Action<Component> call)
    {
        using var scope = owner!.Device.EnterIfNeeded();
        try
        {
            call(this);
        }
        catch (Exception e)
        {
            Device.Log.Line($"{GetType().Name} on '{owner?.Name}': {e}");
        }
    }

    private sealed class Traits
    {
        private static readonly ConcurrentDictionary<Type, Traits> cache = new();
        public bool HasUpdate;

        public static Traits Of(Type t) => cache.GetOrAdd(t, static type =>
        {
            var m = type.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            return new Traits { HasUpdate = m != null && m.DeclaringType != typeof(Component) };
        });
    }
}
