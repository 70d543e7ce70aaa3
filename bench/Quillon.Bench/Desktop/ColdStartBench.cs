using System.Globalization;

namespace Quillon.Bench.Desktop;

/// <summary>
/// Cold start of the real desktop program: from starting the process to its first frame on screen, for the
/// plain start (embedded game server starting beside it) and with no server to start. Usage: <c>coldstart [runs]</c>.
/// Goal: 1.5 s.
/// </summary>
internal static class ColdStartBench
{
    public static int Run(string[] args)
    {
        int runs = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 7;
        Console.WriteLine($"Cold start to first frame, {runs} runs each (first run warms the disk cache and is not counted)");
        foreach (bool offline in new[] { false, true })
        {
            var times = new List<double>();
            for (int i = 0; i <= runs; i++)
            {
                using var run = new DesktopRun(offline);
                double ms = run.WaitForFirstFrame(TimeSpan.FromSeconds(60));
                if (i > 0)
                    times.Add(ms);
            }
            times.Sort();
            Console.WriteLine(FormattableString.Invariant(
                $"{(offline ? "no server" : "embedded server"),-16} median {times[times.Count / 2]:0} ms, best {times[0]:0} ms, worst {times[^1]:0} ms"));
        }
        return 0;
    }
}
