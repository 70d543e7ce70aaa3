using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server;

namespace Quillon.Bench.Realtime;

/// <summary>
/// Honest players beside hostile clients, in one run: one server instance and one load worker (rooms of four, one
/// event per player per second, as in <see cref="RealtimeLoadBench"/>) are measured quiet, then again while the
/// <see cref="RealtimeAbusers"/> run in a process of their own; meanwhile honest players who have played before keep connecting and entering
/// the lobby. Reports the honest players' delivery times, their connect times and the server's memory for both;
/// the goal is that the abuse moves either p99 by less than 2x and the memory by less than 200 MB, and that every
/// honest connect succeeds. The instance holds the honest players and 6,000 more connections, fewer than the
/// connection fill tries to take.
/// Usage: <c>abuse [honest players] [seconds measured per phase] [abuses, e.g. flood,joins, or all (default)] [server GC heaps, 0: workstation GC; -1: server GC sizing itself; default: as the server is built]</c>.
/// </summary>
internal static class RealtimeAbuseBench
{
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(10);

    public static int Run(string[] args)
    {
        var players = args.Length > 0 ? Math.Clamp(int.Parse(args[0], CultureInfo.InvariantCulture), 4, 16000) / 4 * 4 : 2000;
        var seconds = args.Length > 1 ? Math.Clamp(double.Parse(args[1], CultureInfo.InvariantCulture), 2, 120) : 10;
        var kinds = args.Length > 2 && args[2] != "all" ? args[2].Split(',') : RealtimeAbusers.Kinds;
        if (kinds.Except(RealtimeAbusers.Kinds).Any())
        {
            Console.WriteLine("abuses: " + string.Join(", ", RealtimeAbusers.Kinds));
            return 2;
        }
        int? gcHeaps = args.Length > 3 ? Math.Clamp(int.Parse(args[3], CultureInfo.InvariantCulture), -1, 64) : null;
        return RunAsync(players, seconds, kinds, gcHeaps).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int players, double seconds, string[] kinds, int? gcHeaps)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var folder = Path.Combine(Path.GetTempPath(), "quillon-abusebench-" + Guid.NewGuid().ToString("N"));
        var workers = new List<Process>();
        Process? server = null;
        Process? abusers = null;
        try
        {
            (server, var url, _) = await LoadProcesses.StartServer(folder, key, 0, 0, gcHeaps,
                "--Realtime:MaxConnections=" + (players + 6000).ToString(CultureInfo.InvariantCulture));
            var tokens = new SessionTokens(Options.Create(new ServerOptions { TokenKey = key, TokenLifetime = TimeSpan.FromDays(1) }), TimeProvider.System);
            var honest = new HonestConnects(url, tokens);
            await honest.PrepareAsync(Path.Combine(folder, "server0"));
            workers.Add(LoadProcesses.StartWorker(0, key, [url]));
            var (held, failed) = await LoadProcesses.Grow(workers, players);
            var gc = gcHeaps switch { null => "GC as built (workstation, in the background)", > 0 => $"server GC with {gcHeaps} heaps", 0 => "workstation GC", _ => "server GC sizing itself" };
            Console.WriteLine($"realtime abuse: one server instance ({gc}), {held} honest players in rooms of 4 ({failed} failed to join), one event per player per second, {seconds} s measured per phase");
            Console.WriteLine("phase    deliveries/s  delivered  p50 ms  p99 ms  max ms  server RSS MB (end / peak)  server CPU %  honest connects (failed)  connect p50 / p99 ms");
            // The honest connects warm up with the players (the first connects pay for the server's start-up work).
            await Task.WhenAll(Task.Delay(WarmUp), honest.MeasureAsync(WarmUp.TotalSeconds));
            var quiet = await Phase("quiet", server, workers, honest, seconds);

            abusers = LoadProcesses.StartAbuseWorker(key, url, kinds);
            await Task.Delay(WarmUp);
            var abused = await Phase("abused", server, workers, honest, seconds);
            var summary = await StopAbuse(abusers, WarmUp.TotalSeconds + seconds);

            Console.WriteLine($"abuse ({string.Join(", ", kinds)}, in a process of their own): " + summary);
            var ratio = quiet.P99 > 0 ? abused.P99 / quiet.P99 : double.PositiveInfinity;
            var grown = (abused.PeakRss - quiet.PeakRss) / 1048576.0;
            Console.WriteLine($"honest p99 {quiet.P99:F2} -> {abused.P99:F2} ms ({ratio:F2}x, goal under 2x); server peak memory {quiet.PeakRss / 1048576} -> {abused.PeakRss / 1048576} MB ({grown:+0;-0} MB, goal under 200 MB)");
            var connectRatio = quiet.ConnectP99 > 0 ? abused.ConnectP99 / quiet.ConnectP99 : double.PositiveInfinity;
            Console.WriteLine($"honest connects p99 {quiet.ConnectP99:F2} -> {abused.ConnectP99:F2} ms ({connectRatio:F2}x, goal under 2x); failed {quiet.ConnectsFailed} of {quiet.Connects} quiet, {abused.ConnectsFailed} of {abused.Connects} abused (goal none)");
            return 0;
        }
        finally
        {
            if (abusers != null)
                workers.Add(abusers);
            await LoadProcesses.Stop(workers, server == null ? [] : [server], folder);
        }
    }

    /// <summary>Stops the hostile clients' process and returns what they achieved.</summary>
    private static async Task<string> StopAbuse(Process abusers, double seconds)
    {
        var cpu = LoadProcesses.Percent(abusers.TotalProcessorTime, seconds);
        await abusers.StandardInput.WriteLineAsync("quit");
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (await abusers.StandardOutput.ReadLineAsync(patience.Token) is { } line)
            if (line.StartsWith("abuse ", StringComparison.Ordinal))
                return line["abuse ".Length..] + $"; their process used {cpu} % of a core";
        return "no report";
    }

    private sealed record PhaseResult(double P99, long PeakRss, double ConnectP99, int Connects, int ConnectsFailed);

    /// <summary>Measures the honest players in rooms and the honest connects while sampling the server's memory.</summary>
    private static async Task<PhaseResult> Phase(string name, Process server, List<Process> workers, HonestConnects honest, double seconds)
    {
        var cpuBefore = server.TotalProcessorTime;
        var connecting = honest.MeasureAsync(seconds);
        var measuring = LoadProcesses.Measure(workers, seconds);
        long peak = 0;
        while (!measuring.IsCompleted)
        {
            peak = Math.Max(peak, LoadProcesses.ResidentBytes(server));
            await Task.WhenAny(measuring, Task.Delay(200));
        }
        var m = await measuring;
        var end = LoadProcesses.ResidentBytes(server);
        peak = Math.Max(peak, end);
        var p99 = m.Histogram.Percentile(0.99);
        var (connects, tried, failed) = await connecting;
        var connectP99 = connects.Percentile(0.99);
        Console.WriteLine($"{name,-7}  {m.Received / seconds,12:F0}  {m.Delivered,9:P1}  {m.Histogram.Percentile(0.5),6:F2}  {p99,6:F2}  {m.Histogram.Percentile(1.0),6:F1}  {end / 1048576,13} / {peak / 1048576,-10}  {LoadProcesses.Percent(server.TotalProcessorTime - cpuBefore, seconds),11}  {tried,15} ({failed})  {connects.Percentile(0.5),8:F1} / {connectP99:F1}");
        return new PhaseResult(p99, peak, connectP99, tried, failed);
    }
}
