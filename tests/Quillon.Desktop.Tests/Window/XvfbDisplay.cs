using System.Diagnostics;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>
/// The X display for window tests: a private Xvfb server started for the test run, of a known size whatever
/// desktop DISPLAY names (no window opens on the user's screen; skipped outside CI, failing in CI, when Xvfb is
/// not installed). The window tests share it and run one after another.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    /// <summary>The screen's size: room for the biggest window a test opens (1600x800).</summary>
    public const int Width = 1920, Height = 1080;

    private Process? xvfb;
    private string? display;

    /// <summary>The display to run windows on (":N"); starts Xvfb on first use.</summary>
    public string Display
    {
        get
        {
            if (display != null)
                return display;
            var program = Requires.Program("Xvfb", "xvfb");
            // Xvfb picks a free display number itself and writes it to its standard output.
            var p = Process.Start(new ProcessStartInfo(program, $"-displayfd 1 -screen 0 {Width}x{Height}x24 -nolisten tcp")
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
