namespace Quillon.Desktop;

/// <summary>
/// Gives each game window on this computer a config folder of its own, so that a second window is a second player
/// (its own settings, sign-in and guest credential) rather than a second copy of the first. The first window takes
/// the user's folder; while it runs, the next takes "window-2" inside it, then "window-3", and so on. A window holds
/// its folder by an exclusive lock on a file in it until it closes, or until its process dies.
/// </summary>
internal sealed class WindowConfigFolder : IDisposable
{
    public const string LockFileName = "window.lock";
    public const int MaxWindows = 8;

    private readonly FileStream? held;

    public string Path { get; }

    private WindowConfigFolder(string path, FileStream? held)
    {
        Path = path;
        this.held = held;
    }

    /// <summary>
    /// The first of <paramref name="root"/>, root/window-2 … that no running window holds. When all are held (or a
    /// folder cannot be locked at all) the root is used unlocked, as before there were locks.
    /// </summary>
    public static WindowConfigFolder Claim(string root, Action<string> log)
    {
        for (int n = 1; n <= MaxWindows; n++)
        {
            var folder = n == 1 ? root : System.IO.Path.Combine(root, "window-" + n);
            if (TryLock(folder, log) is { } stream)
            {
                if (n > 1)
                    log($"Another game window uses {root}; this one keeps its settings in {folder}");
                return new WindowConfigFolder(folder, stream);
            }
        }
        log($"Could not take a config folder of its own under {root}; sharing it");
        return new WindowConfigFolder(root, null);
    }

    private static FileStream? TryLock(string folder, Action<string> log)
    {
        try
        {
            Directory.CreateDirectory(folder);
            return new FileStream(System.IO.Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            log($"Config folder {folder} cannot be locked: {e.Message}");
            return null;
        }
    }

    public void Dispose() => held?.Dispose();
}
