using System.Diagnostics;
using System.Text;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>
/// Runs the real desktop program (the built Quillon.Desktop.dll beside the tests) on an X display with its own
/// data and config folders, and no game server (the address it is given answers nothing).
/// </summary>
public sealed class DesktopProgram : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly TempFolder folder = new();

    /// <summary>Where <see cref="Screenshot"/>-taking runs save the canvas.</summary>
    public string ScreenshotPath => folder.File("canvas.png");

    /// <param name="args">extra options; "{shot}" stands for <see cref="ScreenshotPath"/></param>
    public DesktopProgram(string display, params string[] args) : this(display, withServer: false, args) { }

    /// <param name="withServer">leave the server address unset, so the program uses or starts the embedded server</param>
    public DesktopProgram(string display, bool withServer, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillon.Desktop.dll"));
        string[] common = withServer
            ? ["--data", folder.File("data"), "--config", folder.File("config")]
            : ["--data", folder.File("data"), "--config", folder.File("config"), "--server", $"http://127.0.0.1:{FreePort.Next()}/quillon/"];
        foreach (var a in common.Concat(args))
            psi.ArgumentList.Add(a == "{shot}" ? ScreenshotPath : a);
        psi.Environment["DISPLAY"] = display;
        process = Process.Start(psi)!;
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Runs the program until it saved its canvas after <paramref name="frames"/> frames and quit.</summary>
    public static Screenshot Canvas(string display, int frames, params string[] args)
    {
        using var program = new DesktopProgram(display, ["--screenshot", "{shot}", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), .. args]);
        // Such a run paces itself at 60 frames a second at best; a busy machine draws the software-GL window far slower.
        int code = program.WaitForExit(TimeSpan.FromSeconds(120 + frames / 60.0 * 5));
        Assert.True(code == 0, $"exit code {code}. Output:\n{program.Output}");
        Assert.Contains("First frame shown", program.Output, StringComparison.Ordinal);
        return Screenshot.Load(program.ScreenshotPath);
    }

    public bool HasExited => process.HasExited;

    public int Id => process.Id;

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Waits for the program to end by itself; returns its exit code.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The desktop program did not finish within {timeout.TotalSeconds} s. Output:\n{Output}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Waits until the program has written a line containing <paramref name="text"/>.</summary>
    public void WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
                Assert.Fail($"The desktop program never wrote '{text}'. Output:\n{Output}");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
        folder.Dispose();
    }
}
