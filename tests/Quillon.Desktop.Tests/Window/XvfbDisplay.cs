using System.Diagnostics;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>
/// An X display for window tests: the one in DISPLAY when set (outside CI), else a private Xvfb server started for
/// the test run (skipped outside CI, failing in CI, when Xvfb is not installed). The window tests share it and run
/// one after another.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private Process? xvfb;
    private string? display;

    /// <summary>The display to run windows on (":N"); starts Xvfb on first use.</summary>
    public string Display
    {
        get
        {
            if (display != null)
                return display;
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(existing) && !Requires.InCi)
                return display = existing;
            var program = Requires.Program("Xvfb", "xvfb");
            // Xvfb picks a free display number itself and writes it to its standard output.
            var p = Process.Start(new ProcessStartInfo(program, "-displayfd 1 -screen 0 1600x1000x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int n))
            {
                if (!p.HasExited)
                    p.Kill();
                throw new InvalidOperationException("Xvfb did not start.");
            }
            xvfb = p;
            return display = $":{n}";
        }
    }

    public void Dispose()
    {
        if (xvfb == null)
            return;
        try
        {
            if (!xvfb.HasExited)
            {
                xvfb.Kill();
                xvfb.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        xvfb.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Window";
}
