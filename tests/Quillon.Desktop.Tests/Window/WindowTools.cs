/*
 * Starts an external program with DISPLAY set for that child alone, and fails the calling test
 * when it runs longer than 30 seconds or exits with a code other than zero.
 */
using System.Diagnostics;

namespace Quillon.Desktop.Tests.Window;

/// <summary>Runs an X tool (xdotool, import) against a display and checks that it succeeded.</summary>
public static class WindowTools
{
    public static void Run(string display, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        // Both streams are read while the program runs, since a full pipe would block it until the
        // timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail($"{program} did not finish");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {error.Result}{output.Result}");
    }
}
