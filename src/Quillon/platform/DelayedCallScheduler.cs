namespace Quillon.Platform;

/// <summary>A device's pending delayed calls, fired in due order (ties in scheduling order).</summary>
internal sealed class DelayedCallScheduler(Device device)
{
    private readonly PriorityQueue<DelayedCall, (double, long)> queue = new();
    private long seq;

    public int Count => queue.Count;

    public void Add(DelayedCall call, double delay)
    {
        call.Due = device.Time + delay;
        call.Seq = seq++;
        queue.Enqueue(call, (call.Due, call.Seq));
    }

    /// <summary>Fires every call due by now that was scheduled before this phase began; later ones wait a frame.</summary>
    public void RunDue()
    {
        long limit = seq;
        double now = device.Time + 1e-9;
        while (queue.TryPeek(out var call, out var key) && key.Item1 <= now && key.Item2 < limit)
        {
            queue.Dequeue();
            if (call.Cancelled)
                continue;
            if (call.Interval > 0)
            {
                call.Due += call.Interval;
                call.Seq = seq++;
                queue.Enqueue(call, (call.Due, call.Seq));
            }
            else
            {
                call.Owner.DelayedCallFinished(call);
            }
            try
            {
                call.Fire();
            }
            catch (Exception e)
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                device.Log.Line($"Delayed call '{call.Name}' of {call.Owner.GetType().Name} failed: {inner}");
            }
        }
    }
}
