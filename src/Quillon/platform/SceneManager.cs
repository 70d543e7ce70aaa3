using System.Collections.Concurrent;
using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// A device's scene: its root objects in drawing order, scenes built by name, and loading.
/// </summary>
/// <remarks>
/// A scene is code registered under a name that builds root objects. Loading destroys every root not kept with
/// <see cref="SceneObject.DontDestroyOnLoad"/>, then builds the new scene; the components it adds get Awake and
/// OnEnable after the whole build (so builders can wire references first) and Start before their first Update.
/// A load requested during a frame happens at the end of that frame, after the frame's destroys; outside a frame
/// it happens at once. Only the last request of a frame is carried out.
/// </remarks>
public sealed class SceneManager
{
    private static readonly ConcurrentDictionary<string, Action> shared = new();
    private readonly Dictionary<string, Action> local = [];
    private readonly Device device;
    internal readonly List<SceneObject> rootList = [];
    private string? pending;

    internal SceneManager(Device device) => this.device = device;

    /// <summary>Registers a scene builder for every device of the process.</summary>
    public static void RegisterShared(string name, Action build) => shared[name] = build;

    /// <summary>Registers a scene builder for this device only (wins over a shared one).</summary>
    public void Register(string name, Action build) => local[name] = build;

    public bool IsRegistered(string name) => local.ContainsKey(name) || shared.ContainsKey(name);

    /// <summary>Name of the scene loaded last (empty before the first load).</summary>
    public string ActiveScene { get; private set; } = "";

    /// <summary>Raised after a scene was built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public IReadOnlyList<SceneObject> Roots => rootList;

    /// <summary>Loads a scene by name (see the remarks for when). An unknown name is logged and ignored.</summary>
    public void LoadScene(string name)
    {
        if (!IsRegistered(name))
        {
            device.Log.Line($"Scene '{name}' is not registered");
            return;
        }
        if (device.InFrame)
            pending = name;
        else
            Load(name);
    }

    internal void ProcessPendingLoad()
    {
        if (pending == null)
            return;
        var name = pending;
        pending = null;
        Load(name);
    }

    private void Load(string name)
    {
        using var scope = device.Enter();
        for (int i = rootList.Count - 1; i >= 0; i--)
            if (i < rootList.Count && !rootList[i].IsPersistent)
                device.DestroyNow(rootList[i]);
        ActiveScene = name;
        var build = local.TryGetValue(name, out var l) ? l : shared[name];
        device.Build(build);
        SceneLoaded?.Invoke(name);
    }

    /// <summary>The first active object of that name (roots in order, depth first); "a/b" is a path from a root.</summary>
    public SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/');
        if (slash > 0)
        {
            var rootName = name[..slash];
            foreach (var r in rootList)
                if (r.Name == rootName && r.ActiveInHierarchy)
                {
                    var o = r.Find(name[(slash + 1)..]);
                    if (o is { ActiveInHierarchy: true })
                        return o;
                }
            return null;
        }
        foreach (var r in rootList)
        {
            var found = FindActive(r, name);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>The first object of that name whether active or not (active ones preferred).</summary>
    public SceneObject? FindAny(string name)
    {
        var active = Find(name);
        if (active != null)
            return active;
        foreach (var r in rootList)
        {
            if (r.Name == name && !r.IsDestroyed)
                return r;
            var found = r.FindDeep(name);
            if (found != null)
                return found;
        }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed)
            return null;
        if (o.Name == name)
            return o;
        for (int i = 0; i < o.childList.Count; i++)
        {
            var f = FindActive(o.childList[i], name);
            if (f != null)
                return f;
        }
        return null;
    }

    /// <summary>
    /// The object that gets a tap at a canvas point: the topmost active object under it with an enabled
    /// <see cref="ITapTarget"/> that receives taps, by drawing order (later siblings and children are on top).
    /// Clipping objects hide what lies outside them. Null when nothing takes the tap.
    /// </summary>
    public SceneObject? HitTest(Vector2 point)
    {
        SceneObject? hit = null;
        for (int i = 0; i < rootList.Count; i++)
            HitTest(rootList[i], point, ref hit);
        return hit;
    }

    private static void HitTest(SceneObject o, Vector2 point, ref SceneObject? hit)
    {
        if (!o.ActiveInHierarchy || o.IsDestroying)
            return;
        bool inside = o.ContainsPoint(point);
        if (inside)
            for (int i = 0; i < o.componentList.Count; i++)
                if (o.componentList[i] is ITapTarget { ReceivesTaps: true } && o.componentList[i].Enabled)
                {
                    hit = o;
                    break;
                }
        if (o.ClipsChildren && !inside)
            return;
        for (int i = 0; i < o.childList.Count; i++)
            HitTest(o.childList[i], point, ref hit);
    }

    /// <summary>The topmost active object under a canvas point carrying an enabled component of type T.</summary>
    public T? TopmostAt<T>(Vector2 point) where T : Component
    {
        T? hit = null;
        for (int i = 0; i < rootList.Count; i++)
            TopmostAt(rootList[i], point, ref hit);
        return hit;
    }

    private static void TopmostAt<T>(SceneObject o, Vector2 point, ref T? hit) where T : Component
    {
        if (!o.ActiveInHierarchy || o.IsDestroying)
            return;
        bool inside = o.ContainsPoint(point);
        if (inside && o.GetComponent<T>() is { Enabled: true } c)
            hit = c;
        if (o.ClipsChildren && !inside)
            return;
        for (int i = 0; i < o.childList.Count; i++)
            TopmostAt(o.childList[i], point, ref hit);
    }
}
