namespace Quillon.Platform;

/// <summary>
/// One controller of a kind per device whose object is kept across scene loads; a second copy removes itself.
/// </summary>
public static class PersistentSingleton
{
    /// <summary>The device's live instance, or a new one on a new object named <paramref name="objectName"/>.</summary>
    public static T Ensure<T>(PerDevice<T?> slot, string objectName) where T : Component, new()
    {
        if (slot.Value is { SceneObject.IsDestroying: false } existing)
            return existing;
        return new SceneObject(objectName).AddComponent<T>();
    }

    /// <summary>
    /// Call from Awake: makes <paramref name="self"/> the device's instance and keeps its object across scene loads.
    /// Returns false, and destroys the object, when another live instance exists already.
    /// </summary>
    public static bool Claim<T>(T self, PerDevice<T?> slot) where T : Component
    {
        var existing = slot.Get(self.Device);
        if (existing != null && existing != self && !existing.SceneObject.IsDestroying)
        {
            self.SceneObject.Destroy();
            return false;
        }
        slot.Set(self.Device, self);
        self.SceneObject.DontDestroyOnLoad();
        return true;
    }
}
