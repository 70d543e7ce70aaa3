using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;

namespace Quillon.Bench.Realtime;

/// <summary>
/// Realtime service load on loopback: server instances (separate processes, one localhost cluster) and load workers
/// (separate processes, one connection per simulated player) with players in rooms of four, each raising one event a
/// second. Player counts grow step by step; each step reports delivery times and the servers' memory, and the run
/// ends at the first step whose p99 delivery is 50 ms or more (or that loses deliveries).
/// Usage: <c>realtime [steps, e.g. 4000,8000,...] [servers] [workers] [seconds measured per step] [server GC heaps, 0:
/// workstation GC; -1: server GC sizing itself; default: as the server is built]</c>.
/// One process holds at most 20,000 sockets here, so more players need more servers and workers.
/// </summary>
internal static class RealtimeLoadBench
{
    private const double P99LimitMs = 50;
    private const int MaxPlayers = 36000;
    /// <summary>Time for the new players' connections and rooms to settle before a step is measured.</summary>
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(10);

    public static int Run(string[] args)
    {
        var steps = (args.Length > 0 ? args[0] : "4000,8000,12000,16000,20000,24000,28000,32000,36000")
            .Split(',').Select(s => Math.Clamp(int.Parse(s, CultureInfo.InvariantCulture), 4, MaxPlayers)).ToArray();
        var servers = args.Length > 1 ? Math.Clamp(int.Parse(args[1], CultureInfo.InvariantCulture), 1, 4) : 2;
        var workers = args.Length > 2 ? Math.Clamp(int.Parse(args[2], CultureInfo.InvariantCulture), 1, 8) : 8;
        var seconds = args.Length > 3 ? Math.Clamp(double.Parse(args[3], CultureInfo.InvariantCulture), 2, 60) : 10;
        int? gcHeaps = args.Length > 4 ? Math.Clamp(int.Parse(args[4], CultureInfo.InvariantCulture), -1, 64) : null;
        return RunAsync(steps, servers, workers, seconds, gcHeaps).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int[] steps, int serverCount, int workerCount, double seconds, int? gcHeaps)
    {
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var folder = Path.Combine(Path.GetTempPath(), "quillon-rtbench-" + Guid.NewGuid().ToString("N"));
        var servers = new List<(Process Process, string Url)>();
        var workers = new List<Process>();
        try
        {
            var primarySilo = 0;
            for (var s = 0; s < serverCount; s++)
            {
                var (process, url, silo) = await LoadProcesses.StartServer(folder, key, s, primarySilo, gcHeaps);
                if (s == 0)
                    primarySilo = silo;
                servers.Add((process, url));
            }
            for (var w = 0; w < workerCount; w++)
                workers.Add(LoadProcesses.StartWorker(w, key, servers.Select(s => s.Url)));

            var gc = gcHeaps switch { null => "GC as built", > 0 => $"server GC with {gcHeaps} heaps", 0 => "workstation GC", _ => "server GC sizing itself" };
            Console.WriteLine($"realtime load: {serverCount} server instance(s) in one cluster ({gc}), {workerCount} load process(es), rooms of 4, one event per player per second, {seconds} s measured per step");
            Console.WriteLine("players  events/s  deliveries/s  delivered  p50 ms  p99 ms  max ms  server RSS MB  server CPU %  players/server core  load CPU %  load GC pause ms  machine load");
            var best = 0;
            var bestMemory = "";
            foreach (var step in steps)
            {
                var perWorker = step / workerCount / 4 * 4;
                var (players, failed) = await LoadProcesses.Grow(workers, perWorker);
                await Task.Delay(WarmUp);
                var cpuBefore = servers.Select(s => s.Process.TotalProcessorTime).ToArray();
                var measured = await LoadProcesses.Measure(workers, seconds);
                var serverCpuUsed = servers.Select((s, i) => s.Process.TotalProcessorTime - cpuBefore[i]).ToArray();
                var serverCpu = string.Join(" / ", serverCpuUsed.Select(used => LoadProcesses.Percent(used, seconds)));
                var perCore = players / Math.Max(serverCpuUsed.Sum(used => used.TotalSeconds) / seconds, 0.01);
                var (sent, received, histogram, delivered) = (measured.Sent, measured.Received, measured.Histogram, measured.Delivered);
                var p99 = histogram.Percentile(0.99);
                var memory = string.Join(" / ", servers.Select(s => (LoadProcesses.ResidentBytes(s.Process) / 1048576).ToString(CultureInfo.InvariantCulture)));
                Console.WriteLine($"{players,7}  {sent / seconds,8:F0}  {received / seconds,12:F0}  {delivered,8:P1}  {histogram.Percentile(0.5),6:F2}  {p99,6:F2}  {histogram.Percentile(1.0),6:F1}  {memory,12}  {serverCpu,12}  {perCore,19:F0}  {LoadProcesses.Percent(TimeSpan.FromSeconds(measured.LoadCpuSeconds), seconds),9}  {measured.LoadPauseMs,15:F0}  {LoadProcesses.MachineLoad(),12}" +
                                  (failed > 0 ? $"  ({failed} players failed to join)" : ""));
                if (p99 >= P99LimitMs || delivered < 0.99 || failed > 0)
                    break;
                best = players;
                bestMemory = memory;
            }
            Console.WriteLine(best > 0
                ? $"held {best} concurrent players with p99 delivery under {P99LimitMs} ms; server memory then {bestMemory} MB RSS"
                : $"no step held p99 delivery under {P99LimitMs} ms");
            return 0;
        }
        finally
        {
            await LoadProcesses.Stop(workers, servers.Select(s => s.Process), folder);
        }
    }
}
