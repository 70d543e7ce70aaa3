using System.Globalization;

namespace Quillon.Bench.Desktop;

/// <summary>
/// CPU the real desktop program costs while its screen stands still (the first screen after its intro): process
/// CPU time over a window of wall-clock seconds, as a share of one core. Measured with the embedded game server
/// running inside and without it. Usage: <c>stillcpu [seconds]</c>. Goal: under 5 %.
/// </summary>
internal static class StillSceneCpuBench
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 10;
        Console.WriteLine($"CPU of a still screen over {seconds:0} s (after the intro has come to rest)");
        foreach (bool offline in new[] { true, false })
        {
            using var run = new DesktopRun(offline);
            run.WaitForFirstFrame(TimeSpan.FromSeconds(60));
            Thread.Sleep(TimeSpan.FromSeconds(5));
            double share = run.CpuShare(TimeSpan.FromSeconds(seconds));
            Console.WriteLine(FormattableString.Invariant($"{(offline ? "no server" : "embedded server"),-16} {share:0.00} % of one core"));
        }
        return 0;
    }
}
