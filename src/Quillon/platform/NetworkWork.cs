namespace Quillon.Platform;

/// <summary>
/// What a device waits on from servers: requests sent and not answered yet, connections being made (counted with
/// <see cref="Begin"/> and <see cref="End"/> from any thread) and answers the game awaits itself (<see cref="Await"/>).
/// A headless host can hold its clock while any is out, so a slow server costs no game time.
/// </summary>
public sealed class NetworkWork
{
    private readonly List<Func<bool>> awaited = [];
    private int outstanding;

    /// <summary>Exchanges started and not ended.</summary>
    public int Outstanding => Volatile.Read(ref outstanding);

    /// <summary>One exchange starts; end it once its outcome has been posted to the device.</summary>
    public void Begin() => Interlocked.Increment(ref outstanding);

    public void End() => Interlocked.Decrement(ref outstanding);

    /// <summary>
    /// Answers the game awaits whenever <paramref name="awaiting"/> holds, for the device's lifetime (it is read on the
    /// device's thread, so it may read game state). Register once per awaiting object, not per wait.
    /// </summary>
    public void Await(Func<bool> awaiting) => awaited.Add(awaiting);

    /// <summary>True while an exchange is out or an awaited answer has not come; read it on the device's thread.</summary>
    public bool Busy
    {
        get
        {
            if (Outstanding > 0)
                return true;
            foreach (var a in awaited)
                if (a())
                    return true;
            return false;
        }
    }
}
