namespace Quillon.Platform;

/// <summary>
/// The plain debug log: one free-text line per event, without levels, to the console and to quillon.log in the
/// data folder (the file lines carry a time stamp). The latest lines are also kept in memory for tests.
/// A log that cannot open its file keeps logging to the console.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private const int Kept = 2000;
    /// <summary>At start-up a log file larger than this is moved to quillon.log.1 (replacing an older one).</summary>
    private const long MaxFileBytes = 4 << 20;
    private readonly Queue<string> recent = new();
    private readonly bool toConsole;
    private readonly string prefix;
    private readonly object gate = new();
    private StreamWriter? file;
    private bool opened;

    internal DebugLog(string filePath, bool toConsole, string deviceName)
    {
        FilePath = filePath;
        this.toConsole = toConsole;
        prefix = deviceName == "device" ? "" : $"[{deviceName}] ";
    }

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
            if (!opened)
                Open();
            try
            {
                file?.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {text}");
            }
            catch (IOException)
            {
                file = null;
            }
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
            file?.Dispose();
            file = null;
        }
    }

    private void Open()
    {
        opened = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > MaxFileBytes)
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            var stream = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            file = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (toConsole)
                Console.WriteLine($"{prefix}Log file {FilePath} cannot be opened: {e.Message}");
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
