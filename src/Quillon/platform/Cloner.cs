/*
 * Clones in two passes inside device.Build. CopyTree first builds the new objects and shallow
 * component copies, recording each original and its copy in `map`; Remap then uses the map to
 * redirect fields, and OnCloned runs last. The passes can't be merged, since a component may refer
 * to one that is copied later in the walk. A reference to something outside the subtree is not in
 * the map and stays as it is.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Quillon.Platform;

/// <summary>
/// Deep copy of a scene object subtree with its components (<see cref="SceneObject.Instantiate"/>). Component fields
/// are copied member by member; arrays and lists get copies of their own; fields and items that refer to objects or
/// components inside the copied subtree are pointed at their copies; then each copy's <see cref="Component.OnCloned"/>
/// runs (for anything else that must not be shared), and Awake/OnEnable follow.
/// </summary>
internal static class Cloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> referenceFields = new();
    private static readonly MethodInfo memberwiseClone = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static SceneObject Clone(SceneObject template, SceneObject? parent)
    {
        var device = parent?.Device ?? template.Device;
        // Keyed by identity, so two originals that compare equal still get separate entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new List<(Component original, Component copy)>();
        SceneObject root = null!;
        device.Build(() =>
        {
            root = CopyTree(template, parent, device, map, copies);
            foreach (var (_, copy) in copies)
                Remap(copy, map);
            foreach (var (original, copy) in copies)
                copy.OnCloned(original);
        });
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, SceneObject? parent, Device device, Dictionary<object, object> map, List<(Component, Component)> copies)
    {
        var o = new SceneObject(src.Name, device, parent)
        {
            LocalPosition = src.LocalPosition,
            Scale = src.Scale,
            Rotation = src.Rotation,
            Size = src.Size,
            Pivot = src.Pivot,
            Alpha = src.Alpha,
            ClipsChildren = src.ClipsChildren,
        };
        if (!src.ActiveSelf)
            o.SetActive(false);
        map[src] = o;
        foreach (var c in src.componentList)
        {
            // MemberwiseClone is protected, hence the reflection; no constructor runs, and arrays
            // and lists are still the original's own until Remap.
            var copy = (Component)memberwiseClone.Invoke(c, null)!;
            // The copy still carries the original's owner and lifecycle flags here, so they are
            // reset before the device hears of it.
            copy.ResetForClone(o);
            o.componentList.Add(copy);
            map[c] = copy;
            copies.Add((c, copy));
            device.ComponentAdded(copy);
        }
        // A child being destroyed gets no copy, so references to it keep pointing at the original.
        foreach (var child in src.childList)
            if (!child.IsDestroying)
                CopyTree(child, o, device, map, copies);
        return o;
    }

    private static void Remap(Component copy, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(copy.GetType()))
        {
            var value = f.GetValue(copy);
            if (value == null)
                continue;
            if (value is Array array)
            {
                // Only direct items are looked up in the map; an array or list nested inside
                // another stays shared with the original.
                var fresh = (Array)array.Clone();
                for (int i = 0; i < fresh.Length; i++)
                    if (fresh.GetValue(i) is { } item && map.TryGetValue(item, out var mapped))
                        fresh.SetValue(mapped, i);
                f.SetValue(copy, fresh);
            }
            else if (value is System.Collections.IList list && f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>))
            {
                var fresh = (System.Collections.IList)Activator.CreateInstance(f.FieldType, list.Count)!;
                foreach (var item in list)
                    fresh.Add(item != null && map.TryGetValue(item, out var mapped) ? mapped : item);
                f.SetValue(copy, fresh);
            }
            else if (map.TryGetValue(value, out var mapped))
            {
                f.SetValue(copy, mapped);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => referenceFields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Walks up class by class because GetFields omits the private fields of base types.
        // Stopping at Component and Controller leaves out `owner`, `invokes` and `coroutines`,
        // which ResetForClone has already dealt with.
        for (var x = t; x != null && x != typeof(Component) && x != typeof(Controller); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsSceneRef(f.FieldType) || f.FieldType.IsArray || (f.FieldType.IsGenericType && f.FieldType.GetGenericTypeDefinition() == typeof(List<>)))
                    list.Add(f);
        return [.. list];
    });

    /// <summary>
    /// Goes by the declared type: a field typed as object or as an interface is not remapped, even
    /// when it holds a component.
    /// </summary>
    private static bool IsSceneRef(Type t) => typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);
}
