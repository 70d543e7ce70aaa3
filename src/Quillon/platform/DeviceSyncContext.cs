namespace Quillon.Platform;

/// <summary>Runs continuations of awaits on the device's main thread, as posted work of the next frame.</summary>
internal sealed class DeviceSyncContext(Device device) : SynchronizationContext
{
    public override void Post(SendOrPostCallback d, object? state) => device.Post(() => d(state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException("Send to a device's main thread is not supported; use Post.");

    public override SynchronizationContext CreateCopy() => this;
}
