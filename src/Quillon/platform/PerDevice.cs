namespace Quillon.Platform;

/// <summary>
/// A static field with one value per device. Game code writes
/// <c>static readonly PerDevice&lt;Foo?&gt; s = new(); public static Foo? Instance { get =&gt; s.Value; set =&gt; s.Value = value; }</c>
/// and each device sees its own value. With a factory, the value is created on first read per device.
/// </summary>
public sealed class PerDevice<T>
{
    private readonly int slot;
    private readonly Func<T>? factory;

    public PerDevice(Func<T>? factory = null)
    {
        this.factory = factory;
        slot = PerDeviceSlots.Next();
    }

    /// <summary>The value for <see cref="Device.Current"/>.</summary>
    public T Value
    {
        get => Get(Device.Current);
        set => Set(Device.Current, value);
    }

    public T Get(Device device)
    {
        var box = device.Slot<T>(slot);
        if (!box.HasValue && factory != null)
        {
            box.Value = factory();
            box.HasValue = true;
        }
        return box.Value;
    }

    public void Set(Device device, T value)
    {
        var box = device.Slot<T>(slot);
        box.Value = value;
        box.HasValue = true;
    }
}

internal static class PerDeviceSlots
{
    private static int last = -1;

    public static int Next() => Interlocked.Increment(ref last);
}

internal sealed class SlotBox<T>
{
    public T Value = default!;
    public bool HasValue;
}
