using Quillon.Platform;

namespace Quillon.Tests.Network;

/// <summary>
/// Runs a headless device's frames as network work arrives: the client posts through <see cref="Post"/>, and
/// <see cref="Until"/> runs one frame per batch of posts until a condition holds, so virtual time barely moves
/// while the test waits on the real server.
/// </summary>
internal sealed class NetworkPump(HeadlessHost host) : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly SemaphoreSlim _posted = new(0);

    public HeadlessHost Host => host;

    /// <summary>A headless device whose creation leaves the test's await context alone (the host makes its device current on this thread).</summary>
    public static HeadlessHost NewHost(string name)
    {
        var context = SynchronizationContext.Current;
        var host = new HeadlessHost(name);
        SynchronizationContext.SetSynchronizationContext(context);
        return host;
    }

    public void Post(Action work)
    {
        host.Device.Post(work);
        _posted.Release();
    }

    public async Task Until(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        host.Frames(1);
        while (!host.Run(condition))
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await _posted.WaitAsync(left, TestContext.Current.CancellationToken))
                throw new TimeoutException($"{host.Device.Name}: not reached in time: {what}; log: " + string.Join(" | ", host.LogLines.TakeLast(8)));
            host.Frames(1);
        }
    }

    public void Dispose() => _posted.Dispose();
}
