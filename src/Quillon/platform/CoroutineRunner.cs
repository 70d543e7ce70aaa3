/*
 * Keeps a device's unfinished steps: Start runs a step to its first yield, and Step resumes those
 * whose wait is over.
 */
namespace Quillon.Platform;

/// <summary>A device's running resumable steps, resumed once per frame in start order.</summary>
internal sealed class CoroutineRunner(Device device)
{
    private readonly List<Coroutine> running = [];

    public int Count => running.Count;

    public void Start(Coroutine co)
    {
        co.Advance(device);
        if (co.IsDone)
            co.Owner.CoroutineFinished(co);
        else
            running.Add(co);
    }

    public void Step()
    {
        // Steps started during the pass land behind this count and wait for the next call; removal
        // comes after the loop so that indexes stay valid.
        int count = running.Count;
        bool anyDone = false;
        for (int i = 0; i < count; i++)
        {
            var co = running[i];
            if (!co.IsDone && co.Ready(device))
                co.Advance(device);
            if (co.IsDone)
            {
                anyDone = true;
                co.Owner.CoroutineFinished(co);
            }
        }
        if (anyDone)
            running.RemoveAll(static c => c.IsDone);
    }
}
