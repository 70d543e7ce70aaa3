/*
 * Starts the built desktop program as a child process in situations where it should end by itself,
 * and checks its exit code, its printed text and its log. The tests go through Start, which gives
 * the run its own data and config folders, waits for the process to end and hands back a Run. Exit
 * code 0 stands for help, 1 for a missing display and 2 for a bad command line.
 */
using System.Diagnostics;
using Quillon.TestSupport;

namespace Quillon.Desktop.Tests.Host;

/// <summary>The real program's first moments when it cannot run: it says why in one sentence and ends with a code.</summary>
public class ProgramStartTests
{
    private sealed record Run(int ExitCode, string Output, string[] LogLines);

    private static Run Start(string? display, params string[] args)
    {
        using var folder = new TempFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quillon.Desktop.dll"));
        foreach (var a in (string[])["--data", folder.File("data"), "--config", folder.File("config"), .. args])
            psi.ArgumentList.Add(a);
        // Removed so that DISPLAY alone decides whether the child finds a screen, even when the
        // tests run inside a Wayland session.
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display == null)
            psi.Environment.Remove("DISPLAY");
        else
            psi.Environment["DISPLAY"] = display;
        using var process = Process.Start(psi)!;
        // Both pipes are drained while the process runs: a child that fills a redirected pipe
        // nobody reads would block and run into the timeout.
        var stdout = process.StandardOutput.ReadToEndAsync(TestContext.Current.CancellationToken);
        var stderr = process.StandardError.ReadToEndAsync(TestContext.Current.CancellationToken);
        if (!process.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("The program did not end by itself.");
        }
        // Read before the folder is disposed on return. A run that ended without creating its data
        // folder yields no lines instead of an exception.
        string logs = folder.File("data");
        var lines = Directory.Exists(logs) ? Directory.GetFiles(logs, "quillon-*.log").SelectMany(File.ReadAllLines).ToArray() : [];
        return new Run(process.ExitCode, stdout.Result + stderr.Result, lines);
    }

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":7919", "the display ':7919' does not answer")]
    public void Without_a_display_the_program_says_so_logs_it_and_exits_with_one(string? display, string reason)
    {
        var run = Start(display, "--server", $"http://127.0.0.1:{FreePort.Next()}/quillon/");
        Assert.Equal(1, run.ExitCode);
        // Standard output and error are joined, so this allows one non-blank line across both
        // streams.
        string line = Assert.Single(run.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains(run.LogLines, l => l.EndsWith(line, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--serevr", "http://127.0.0.1:1/quillon/")]
    [InlineData("--play", "comp", "--bots", "7")]
    [InlineData("--menu", "cellar")]
    public void An_unknown_option_or_a_bad_value_prints_the_usage_line_and_exits_with_two(params string[] args)
    {
        // The expected code is 2 whether or not a display answers at :0.
        var run = Start(":0", args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Usage: Quillon [--help] [--server URL]", run.Output, StringComparison.Ordinal);
        Assert.Empty(run.LogLines);
    }

    [Fact]
    public void Help_prints_the_usage_line_and_exits_with_zero()
    {
        var run = Start(null, "--help");
        Assert.Equal(0, run.ExitCode);
        Assert.StartsWith("Usage: Quillon [--help] [--server URL]", run.Output, StringComparison.Ordinal);
    }
}
