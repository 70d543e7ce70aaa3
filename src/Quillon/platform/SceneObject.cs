using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// A node of a device's scene tree: a name, an active flag, a 2D transform on the 1280x720 canvas (y down),
/// components, and children drawn after (on top of) their parent in sibling order.
/// </summary>
/// <remarks>
/// Transform: <see cref="LocalPosition"/> places this object's pivot relative to the parent's pivot (for a root,
/// relative to the canvas' top-left corner), then <see cref="Rotation"/> (degrees, clockwise on screen) and
/// <see cref="Scale"/> apply around the pivot. <see cref="Size"/> is the unscaled rectangle; <see cref="Pivot"/>
/// is a point of it in 0..1 (0.5, 0.5 = centre).
/// </remarks>
public sealed class SceneObject
{
    internal readonly List<SceneObject> childList = [];
    internal readonly List<Component> componentList = [];
    private Vector2 localPosition;
    private Vector2 scale = Vector2.One;
    private float rotation;
    private Vector2 size = new(100, 100);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Matrix3x2 world = Matrix3x2.Identity;
    private bool worldDirty = true;
    internal bool destroyQueued;

    /// <summary>Creates an active object under <paramref name="parent"/>, or as a root of the current device's scene.</summary>
    public SceneObject(string name, SceneObject? parent = null)
        : this(name, parent?.Device ?? Device.Current, parent) { }

    /// <summary>Creates an active root object on a given device.</summary>
    public SceneObject(Device device, string name) : this(name, device, null) { }

    internal SceneObject(string name, Device device, SceneObject? parent)
    {
        Name = name;
        Device = device;
        ActiveSelf = true;
        if (parent != null)
        {
            Parent = parent;
            parent.childList.Add(this);
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
        else
        {
            device.Scenes.rootList.Add(this);
            ActiveInHierarchy = true;
        }
        MarkVisualChanged();
        parent?.MarkVisualChanged();
    }

    public string Name { get; set; }
    public Device Device { get; }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => childList;
    public int ChildCount => childList.Count;
    public SceneObject GetChild(int index) => childList[index];
    public IReadOnlyList<Component> Components => componentList;

    public bool ActiveSelf { get; private set; }
    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }
    /// <summary>True once the object was removed from its scene (end of the frame it was destroyed in).</summary>
    public bool IsDestroyed { get; private set; }
    /// <summary>Destroyed, or destroyed at the end of this frame.</summary>
    public bool IsDestroying => destroyQueued || IsDestroyed;
    /// <summary>Kept across scene loads (see <see cref="DontDestroyOnLoad"/>).</summary>
    public bool IsPersistent => Root.persistent;
    private bool persistent;

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent != null)
                o = o.Parent;
            return o;
        }
    }

    /// <summary>
    /// The device's <see cref="Device.VisualVersion"/> when anything drawn in this subtree last changed: this object
    /// or a descendant (see <see cref="OwnVisualVersion"/>). A host may keep a subtree's picture while it stays the same.
    /// </summary>
    public long VisualVersion { get; private set; }

    /// <summary>
    /// The device's <see cref="Device.VisualVersion"/> when this object itself last changed how its subtree draws:
    /// its components' pictures or text, its transform, group alpha, clipping or activity, or which children it
    /// has in which order.
    /// </summary>
    public long OwnVisualVersion { get; private set; }

    /// <summary>Group opacity multiplied into every picture and text of this subtree.</summary>
    public float Alpha { get => alpha; set { if (alpha != value) { alpha = value; MarkVisualChanged(); } } }
    private float alpha = 1f;

    /// <summary>Children are drawn and tappable only inside this object's rectangle (scroll views).</summary>
    public bool ClipsChildren { get => clips; set { if (clips != value) { clips = value; MarkVisualChanged(); } } }
    private bool clips;

    // ---- transform ----

    public Vector2 LocalPosition { get => localPosition; set { if (localPosition != value) { localPosition = value; MarkDirty(); } } }
    public Vector2 Scale { get => scale; set { if (scale != value) { scale = value; MarkDirty(); } } }
    /// <summary>Degrees, clockwise on screen.</summary>
    public float Rotation { get => rotation; set { if (rotation != value) { rotation = value; MarkDirty(); } } }
    public Vector2 Size { get => size; set { if (size != value) { size = value; MarkDirty(); } } }
    public Vector2 Pivot { get => pivot; set { if (pivot != value) { pivot = value; MarkDirty(); } } }

    /// <summary>Maps this object's local space (origin at the pivot) to canvas coordinates.</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                var local = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateRotation(rotation * (MathF.PI / 180f)) * Matrix3x2.CreateTranslation(localPosition);
                world = Parent == null ? local : local * Parent.WorldMatrix;
                worldDirty = false;
            }
            return world;
        }
    }

    /// <summary>The pivot's position on the canvas. Setting it moves the object so its pivot lands there.</summary>
    public Vector2 WorldPosition
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent == null || !Matrix3x2.Invert(Parent.WorldMatrix, out var inv))
                LocalPosition = value;
            else
                LocalPosition = Vector2.Transform(value, inv);
        }
    }

    /// <summary>The unscaled rectangle in local space (origin at the pivot).</summary>
    public Rect LocalRect => new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    /// <summary>Bounds of the rectangle on the canvas (exact when not rotated).</summary>
    public Rect WorldRect
    {
        get
        {
            var m = WorldMatrix;
            var r = LocalRect;
            var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
            var b = Vector2.Transform(new Vector2(r.Right, r.Y), m);
            var c = Vector2.Transform(new Vector2(r.X, r.Bottom), m);
            var d = Vector2.Transform(new Vector2(r.Right, r.Bottom), m);
            float minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
            float minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
            return new Rect(minX, minY, maxX - minX, maxY - minY);
        }
    }

    /// <summary>True when a canvas point lies inside this object's (possibly rotated) rectangle.</summary>
    public bool ContainsPoint(Vector2 canvasPoint)
    {
        if (!Matrix3x2.Invert(WorldMatrix, out var inv))
            return false;
        return LocalRect.Contains(Vector2.Transform(canvasPoint, inv));
    }

    private void MarkDirty()
    {
        MarkVisualChanged();
        InvalidateWorld();
    }

    private void InvalidateWorld()
    {
        if (worldDirty)
            return;
        worldDirty = true;
        for (int i = 0; i < childList.Count; i++)
            childList[i].InvalidateWorld();
    }

    /// <summary>Records a change of how this object draws in its own and its ancestors' versions (and the device's).</summary>
    internal void MarkVisualChanged()
    {
        long v = Device.NextVisualVersion();
        OwnVisualVersion = v;
        for (var o = this; o != null; o = o.Parent)
            o.VisualVersion = v;
    }

    /// <summary>The order or set of this object's siblings changed.</summary>
    private void MarkSiblingsChanged()
    {
        if (Parent != null)
            Parent.MarkVisualChanged();
        else
            Device.MarkVisualChanged();
    }

    // ---- hierarchy and drawing order ----

    private List<SceneObject> Siblings => Parent?.childList ?? Device.Scenes.rootList;

    public int GetSiblingIndex() => Siblings.IndexOf(this);

    /// <summary>Moves this object among its siblings; a later sibling is drawn on top.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = Siblings;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkSiblingsChanged();
    }

    /// <summary>Brings this object in front of its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Moves this object under <paramref name="parent"/> (null: to the scene root), as the last child.
    /// With <paramref name="keepWorldPosition"/> its pivot stays where it is on the canvas.
    /// </summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent)
            return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this)
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        var worldPos = WorldPosition;
        Siblings.Remove(this);
        MarkSiblingsChanged();
        Parent = parent;
        if (parent != null)
            parent.childList.Add(this);
        else
            Device.Scenes.rootList.Add(this);
        MarkSiblingsChanged();
        worldDirty = false;
        MarkDirty();
        if (keepWorldPosition)
            WorldPosition = worldPos;
        bool nowActive = ActiveSelf && (parent?.ActiveInHierarchy ?? true);
        if (nowActive != ActiveInHierarchy)
            PropagateActive(nowActive);
    }

    public bool IsChildOf(SceneObject ancestor)
    {
        for (var p = Parent; p != null; p = p.Parent)
            if (p == ancestor)
                return true;
        return false;
    }

    // ---- activity ----

    public void SetActive(bool value)
    {
        if (value == ActiveSelf || IsDestroyed)
            return;
        ActiveSelf = value;
        MarkVisualChanged();
        bool nowActive = value && (Parent?.ActiveInHierarchy ?? true);
        if (nowActive != ActiveInHierarchy)
            PropagateActive(nowActive);
    }

    internal void PropagateActive(bool active)
    {
        ActiveInHierarchy = active;
        if (active)
        {
            for (int i = 0; i < componentList.Count; i++)
                componentList[i].HierarchyActivated();
        }
        else
        {
            for (int i = 0; i < componentList.Count; i++)
                componentList[i].HierarchyDeactivated();
        }
        for (int i = 0; i < childList.Count; i++)
        {
            var c = childList[i];
            if (c.ActiveSelf && c.ActiveInHierarchy != active)
                c.PropagateActive(active);
        }
    }

    // ---- components ----

    /// <summary>
    /// Adds a component. <paramref name="configure"/> runs before its Awake, so it can set references the way a
    /// scene editor would. Awake and OnEnable run now if the object is active (during a scene build or an
    /// Instantiate they run when the build completes); Start runs before its first Update.
    /// </summary>
    public T AddComponent<T>(Action<T>? configure = null) where T : Component, new()
    {
        var c = new T();
        c.Attach(this);
        componentList.Add(c);
        configure?.Invoke(c);
        Device.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < componentList.Count; i++)
            if (componentList[i] is T t)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        for (int i = 0; i < componentList.Count; i++)
            if (componentList[i] is T t)
                list.Add(t);
        return list;
    }

    /// <summary>The first component of type T on this object or a descendant (depth first).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own != null)
            return own;
        for (int i = 0; i < childList.Count; i++)
        {
            var found = childList[i].GetComponentInChildren<T>(includeInactive);
            if (found != null)
                return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    private void CollectComponents<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        for (int i = 0; i < componentList.Count; i++)
            if (componentList[i] is T t)
                list.Add(t);
        for (int i = 0; i < childList.Count; i++)
            childList[i].CollectComponents(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    // ---- finding ----

    /// <summary>A child by name, or a descendant by path "a/b/c"; inactive ones too unless <paramref name="includeInactive"/> is false.</summary>
    public SceneObject? Find(string path, bool includeInactive = true)
    {
        var o = this;
        foreach (var part in path.Split('/'))
        {
            SceneObject? next = null;
            for (int i = 0; i < o.childList.Count; i++)
            {
                var c = o.childList[i];
                if (c.Name == part && !c.IsDestroyed && (includeInactive || c.ActiveInHierarchy))
                {
                    next = c;
                    break;
                }
            }
            if (next == null)
                return null;
            o = next;
        }
        return o;
    }

    /// <summary>The first descendant of that name at any depth (depth first), active or not.</summary>
    public SceneObject? FindDeep(string name)
    {
        for (int i = 0; i < childList.Count; i++)
        {
            var c = childList[i];
            if (c.Name == name && !c.IsDestroyed)
                return c;
            var found = c.FindDeep(name);
            if (found != null)
                return found;
        }
        return null;
    }

    /// <summary>
    /// The first active object of that name in the current device's scene (roots in order, depth first). A name
    /// with "/" is a path from a root object. Inside a component, <c>SceneObject.Find("x")</c> means this search
    /// too; a child of the component's own object is <c>this.SceneObject.Find("x")</c>.
    /// </summary>
    public static SceneObject? Find(string name) => Device.Current.Scenes.Find(name);

    /// <summary>The first active object of that name in a device's scene.</summary>
    public static SceneObject? Find(string name, Device device) => device.Scenes.Find(name);

    // ---- lifetime ----

    /// <summary>
    /// Destroys this object and its subtree. Its resumable steps, delayed calls and tweens stop at once; during a
    /// frame the object leaves the scene at the end of that frame (OnDisable, then OnDestroy), outside a frame at once.
    /// </summary>
    public void Destroy() => Device.Destroy(this);

    /// <summary>Keeps this object's root across scene loads.</summary>
    public void DontDestroyOnLoad() => Root.persistent = true;

    /// <summary>Clones <paramref name="template"/> with its subtree and components under <paramref name="parent"/> (null: scene root).</summary>
    public static SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => Cloner.Clone(template, parent);

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        destroyQueued = false;
    }

    internal void Detach()
    {
        Siblings.Remove(this);
        MarkSiblingsChanged();
    }

    public override string ToString() => Name;
}
