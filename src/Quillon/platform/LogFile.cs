using System.Diagnostics;
using System.Globalization;

namespace Quillon.Platform;

/// <summary>
/// The log file of this process in one data folder: quillon-&lt;start time&gt;-&lt;process id&gt;.log, so two game
/// windows on one computer never write into the same file, and the names sort by start time. Every device of the
/// process that logs into that folder shares the one file; lines are written whole, one at a time. Opening a new
/// file removes the logs of ended processes beyond the <see cref="KeptFiles"/> newest; a file that grows past
/// <see cref="MaxFileBytes"/> moves to the same name + ".1" (replacing an older one) and starts again.
/// </summary>
internal sealed class LogFile
{
    public const int KeptFiles = 10;
    public const long MaxFileBytes = 4 << 20;
    private const string Prefix = "quillon-";
    private const string Suffix = ".log";

    private static readonly Dictionary<string, LogFile> shared = new(StringComparer.Ordinal);
    private static readonly object registry = new();

    private readonly object gate = new();
    private readonly int processId;
    private StreamWriter? writer;
    private bool opened;
    private int users;

    /// <param name="processId">the process the file belongs to; its name carries it</param>
    internal LogFile(string folder, DateTime started, int processId)
    {
        Folder = Path.GetFullPath(folder);
        this.processId = processId;
        FilePath = Path.Combine(Folder, FileName(started, processId));
    }

    public string Folder { get; }
    public string FilePath { get; }

    /// <summary>The file of this process in <paramref name="folder"/>; give it back with <see cref="Release"/>.</summary>
    public static LogFile Acquire(string folder)
    {
        lock (registry)
        {
            var key = Path.GetFullPath(folder);
            if (!shared.TryGetValue(key, out var file))
                shared[key] = file = new LogFile(key, DateTime.Now, Environment.ProcessId);
            file.users++;
            return file;
        }
    }

    /// <summary>One user fewer; the last one closes the file.</summary>
    public void Release()
    {
        lock (registry)
        {
            if (--users > 0)
                return;
            if (shared.TryGetValue(Folder, out var file) && file == this)
                shared.Remove(Folder);
        }
        Close();
    }

    /// <summary>Appends one line; null, or the reason the file cannot be written (given once; later lines are dropped).</summary>
    public string? WriteLine(string line)
    {
        lock (gate)
        {
            string? failure = null;
            if (!opened)
            {
                opened = true;
                failure = Open();
            }
            if (writer == null)
                return failure;
            try
            {
                writer.WriteLine(line);
                if (writer.BaseStream.Length > MaxFileBytes)
                {
                    writer.Dispose();
                    writer = null;
                    File.Move(FilePath, FilePath + ".1", overwrite: true);
                    writer = NewWriter();
                }
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                writer?.Dispose();
                writer = null;
                return $"Log file {FilePath} cannot be written: {e.Message}";
            }
        }
    }

    public void Close()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }

    internal static string FileName(DateTime started, int processId) =>
        Prefix + started.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + "-" + processId.ToString(CultureInfo.InvariantCulture) + Suffix;

    private string? Open()
    {
        try
        {
            Directory.CreateDirectory(Folder);
            writer = NewWriter();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"Log file {FilePath} cannot be opened: {e.Message}";
        }
        Prune();
        return null;
    }

    private StreamWriter NewWriter() =>
        new(new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { AutoFlush = true };

    /// <summary>Removes the oldest logs (and their ".1") beyond the newest <see cref="KeptFiles"/>, unless their process still runs.</summary>
    private void Prune()
    {
        try
        {
            var logs = Directory.GetFiles(Folder, Prefix + "*" + Suffix)
                .Select(Path.GetFileName)
                .OfType<string>()
                .Order(StringComparer.Ordinal)
                .ToList();
            foreach (var name in logs.Take(logs.Count - KeptFiles))
            {
                if (ProcessIdOf(name) is not { } id || id == processId || IsRunning(id))
                    continue;
                var path = Path.Combine(Folder, name);
                File.Delete(path);
                File.Delete(path + ".1");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Old logs stay until a later start manages to remove them.
        }
    }

    private static int? ProcessIdOf(string name)
    {
        var dash = name.LastIndexOf('-');
        return dash > 0 && int.TryParse(name.AsSpan(dash + 1, name.Length - dash - 1 - Suffix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null;
    }

    private static bool IsRunning(int processId)
    {
        try
        {
            using var process = Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
