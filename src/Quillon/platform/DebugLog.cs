namespace Quillon.Platform;

/// <summary>
/// The plain debug log: one free-text line per event, without levels, to the console and to this process's log
/// file in the data folder (<see cref="LogFile"/>; the file lines carry a time stamp, and the device name when it
/// is not the default). The latest lines are also kept in memory for tests. A log that cannot open its file keeps
/// logging to the console.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private const int Kept = 2000;
    private readonly Queue<string> recent = new();
    private readonly bool toConsole;
    private readonly string prefix;
    private readonly object gate = new();
    private LogFile? file;

    internal DebugLog(string dataDir, bool toConsole, string deviceName)
    {
        file = LogFile.Acquire(dataDir);
        FilePath = file.FilePath;
        this.toConsole = toConsole;
        prefix = deviceName == "device" ? "" : $"[{deviceName}] ";
    }

    /// <summary>The file the lines go to (made with the first line).</summary>
    public string FilePath { get; }

    /// <summary>Writes one line (any thread).</summary>
    public void Line(string text)
    {
        lock (gate)
        {
            recent.Enqueue(text);
            if (recent.Count > Kept)
                recent.Dequeue();
            if (toConsole)
                Console.WriteLine(prefix + text);
            if (file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {prefix}{text}") is { } failure && toConsole)
                Console.WriteLine(prefix + failure);
        }
    }

    /// <summary>The latest lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
                return [.. recent];
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Release();
            file = null;
        }
    }
}

/// <summary>The current device's debug log, for game code (falls back to the console outside a device).</summary>
public static class Log
{
    public static void Line(string text)
    {
        if (Device.CurrentOrNull is { } d)
            d.Log.Line(text);
        else
            Console.WriteLine(text);
    }
}
