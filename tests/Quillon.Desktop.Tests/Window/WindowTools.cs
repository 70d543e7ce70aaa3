using System.Diagnostics;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Window;

/// <summary>Runs an X tool (xdotool, import) against a display and checks that it succeeded.</summary>
public static class WindowTools
{
    /// <summary>xdotool's pattern for the game's window: its title is the game's name, then the player's once known.</summary>
    public const string GameWindow = "^Quillon( · .+)?$";

    public static void Run(string display, string program, params string[] args) => Output(display, program, args);

    /// <summary>The id of the game's window (waiting for it to exist), for tools that take a window by id.</summary>
    public static string GameWindowId(string display) =>
        Output(display, Requires.Program("xdotool", "xdotool"), "search", "--sync", "--limit", "1", "--name", GameWindow).Trim();

    /// <summary>Runs the tool and returns what it printed.</summary>
    public static string Output(string display, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            Assert.Fail($"{program} did not finish");
        }
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} {string.Join(' ', args)} failed: {error.Result}{output.Result}");
        return output.Result;
    }
}
