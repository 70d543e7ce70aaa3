using System.Diagnostics;

namespace Quillon.Bench.Desktop;

/// <summary>
/// The real desktop program (Quillon.Desktop.dll beside the benchmarks), or the bare drawing loop of
/// <see cref="BareRaylibLoop"/>, in a window on an X display: DISPLAY when set, else a private Xvfb started for the
/// benchmark (always the private one after <see cref="UsePrivateDisplay"/>). Fresh data and config folders per run.
/// </summary>
internal sealed class DesktopRun : IDisposable
{
    private static Process? xvfb;
    private static string? display;
    private static bool privateDisplay;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "quillon-bench-" + Guid.NewGuid().ToString("N"));
    private readonly TaskCompletionSource<double> firstFrame = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Stopwatch sinceStart;

    public Process Process { get; }

    /// <summary>Starts the program; <paramref name="offline"/> points it at a server address that answers nothing.</summary>
    public DesktopRun(bool offline, params string[] args) : this("Quillon.Desktop.dll", offline, args, gameFolders: true) { }

    private DesktopRun(string dll, bool offline, IEnumerable<string> args, bool gameFolders)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        if (gameFolders)
            foreach (var a in new[] { "--data", Path.Combine(folder, "data"), "--config", Path.Combine(folder, "config") })
                psi.ArgumentList.Add(a);
        if (offline)
        {
            psi.ArgumentList.Add("--server");
            psi.ArgumentList.Add("http://127.0.0.1:9/quillon/");
        }
        foreach (var a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display();
        sinceStart = Stopwatch.StartNew();
        Process = Process.Start(psi)!;
        Process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null && e.Data.Contains("First frame shown", StringComparison.Ordinal))
                firstFrame.TrySetResult(sinceStart.Elapsed.TotalMilliseconds);
        };
        Process.ErrorDataReceived += (_, _) => { };
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>Starts <see cref="BareRaylibLoop"/> (this benchmark program's <c>matchcpu-bare</c> case) in a window.</summary>
    public static DesktopRun BareLoop() => new("Quillon.Bench.dll", offline: false, [BareRaylibLoop.Case], gameFolders: false);

    /// <summary>Runs every later window on a private Xvfb, even when DISPLAY is set.</summary>
    public static void UsePrivateDisplay()
    {
        if (display != null && xvfb == null)
            throw new InvalidOperationException("A window already runs on DISPLAY.");
        privateDisplay = true;
    }

    /// <summary>Milliseconds from starting the process until it reported its first frame on screen.</summary>
    public double WaitForFirstFrame(TimeSpan timeout)
    {
        if (!firstFrame.Task.Wait(timeout))
            throw new TimeoutException("The desktop program showed no frame.");
        return firstFrame.Task.Result;
    }

    /// <summary>The process' CPU time per wall-clock second over the next <paramref name="span"/>, in % of one core.</summary>
    public double CpuShare(TimeSpan span)
    {
        Process.Refresh();
        var cpu0 = Process.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(span);
        Process.Refresh();
        if (Process.HasExited)
            throw new InvalidOperationException("The program ended while it was measured.");
        return (Process.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds * 100;
    }

    private static string Display()
    {
        if (display != null)
            return display;
        var env = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(env) && !privateDisplay)
            return display = env;
        xvfb = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1600x1000x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("Xvfb could not be started (apt-get install xvfb)");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        var line = xvfb.StandardOutput.ReadLine();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch (InvalidOperationException) { } };
        return display = ":" + line;
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited)
            {
                Process.Kill(entireProcessTree: true);
                Process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        Process.Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
