using System.Globalization;

namespace Quillon.Bench.Desktop;

/// <summary>
/// CPU the real desktop program costs during a match against three computer players (the player's own turn runs
/// out its timer, then the computer players roll and move), against <see cref="BareRaylibLoop"/>, one after the
/// other on the same private Xvfb: process CPU time per wall-clock second, in % of one core, and the ratio.
/// Usage: <c>matchcpu [seconds] [rounds]</c>. Goal: 1.3 times the bare loop or less.
/// </summary>
internal static class MatchCpuBench
{
    private static readonly string[] Match = ["--play", "comp", "--bots", "3", "--botlist", "42"];

    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 30;
        int rounds = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var r) ? r : 1;
        var span = TimeSpan.FromSeconds(seconds);
        DesktopRun.UsePrivateDisplay();
        Console.WriteLine($"CPU over {seconds:0} s of a match against three computer players and of a bare Raylib loop, {rounds} round(s)");
        double bareSum = 0, matchSum = 0;
        for (int round = 0; round < rounds; round++)
        {
            double bare, match;
            using (var run = DesktopRun.BareLoop())
            {
                run.WaitForFirstFrame(TimeSpan.FromSeconds(60));
                Thread.Sleep(TimeSpan.FromSeconds(3));
                bare = run.CpuShare(span);
            }
            using (var run = new DesktopRun(offline: true, Match))
            {
                run.WaitForFirstFrame(TimeSpan.FromSeconds(60));
                Thread.Sleep(TimeSpan.FromSeconds(3));
                match = run.CpuShare(span);
            }
            bareSum += bare;
            matchSum += match;
            Console.WriteLine(FormattableString.Invariant($"round {round + 1}: bare loop {bare:0} %, match {match:0} % of one core, ratio {match / bare:0.00}"));
        }
        Console.WriteLine(FormattableString.Invariant($"mean: bare loop {bareSum / rounds:0} %, match {matchSum / rounds:0} %, ratio match / bare {matchSum / bareSum:0.00} (goal 1.3 or less)"));
        return 0;
    }
}
