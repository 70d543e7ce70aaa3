using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Quillon.Bench.Realtime;

/// <summary>
/// Realtime service load on loopback: server instances (separate processes, one localhost cluster) and load workers
/// (separate processes, one connection per simulated player) with players in rooms of four, each raising one event a
/// second. Player counts grow step by step; each step reports delivery times and the servers' memory, and the run
/// ends at the first step whose p99 delivery is 50 ms or more (or that loses deliveries).
/// Usage: <c>realtime [steps, e.g. 4000,8000,...] [servers] [workers] [seconds measured per step]</c>.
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
        var workers = args.Length > 2 ? Math.Clamp(int.Parse(args[2], CultureInfo.InvariantCulture), 1, 8) : 4;
        var seconds = args.Length > 3 ? Math.Clamp(double.Parse(args[3], CultureInfo.InvariantCulture), 2, 60) : 10;
        return RunAsync(steps, servers, workers, seconds).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int[] steps, int serverCount, int workerCount, double seconds)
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
                var port = FreePort();
                var silo = FreePort();
                if (s == 0)
                    primarySilo = silo;
                var data = Path.Combine(folder, "server" + s);
                Directory.CreateDirectory(data);
                var serverArgs = new List<string>
                {
                    Path.Combine(AppContext.BaseDirectory, "Quillon.Server.dll"),
                    $"--urls=http://127.0.0.1:{port}", $"--Server:DataFolder={data}", $"--Server:TokenKey={key}",
                    $"--Realtime:SiloPort={silo}", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Orleans=Error",
                    "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning",
                };
                if (s > 0)
                    serverArgs.Add($"--Realtime:PrimarySiloEndpoint=127.0.0.1:{primarySilo}");
                var process = Start(DotnetHost(), serverArgs, redirectInput: false, gcHeaps: 4);
                servers.Add((process, $"http://127.0.0.1:{port}"));
                await WaitForPort(port, process);
            }
            for (var w = 0; w < workerCount; w++)
            {
                var (file, prefix) = Self();
                workers.Add(Start(file, [.. prefix, "realtime-worker", w.ToString(CultureInfo.InvariantCulture), key, .. servers.Select(s => s.Url)], redirectInput: true, gcHeaps: 0));
            }

            Console.WriteLine($"realtime load: {serverCount} server instance(s) in one cluster, {workerCount} load process(es), rooms of 4, one event per player per second, {seconds} s measured per step");
            Console.WriteLine("players  events/s  deliveries/s  delivered  p50 ms  p99 ms  max ms  server RSS MB  server CPU %  load CPU %  load GC pause ms");
            var best = 0;
            var bestMemory = "";
            foreach (var step in steps)
            {
                var perWorker = step / workerCount / 4 * 4;
                var ready = await Ask(workers, $"grow {perWorker}", "ready", TimeSpan.FromMinutes(5));
                var players = ready.Sum(r => int.Parse(r.Split(' ')[1], CultureInfo.InvariantCulture));
                var failed = ready.Sum(r => int.Parse(r.Split(' ')[2], CultureInfo.InvariantCulture));
                await Task.Delay(WarmUp);
                var cpuBefore = servers.Select(s => s.Process.TotalProcessorTime).ToArray();
                var stats = await Ask(workers, $"measure {seconds.ToString(CultureInfo.InvariantCulture)}", "stats", TimeSpan.FromSeconds(seconds + 60));
                var serverCpu = string.Join(" / ", servers.Select((s, i) => Percent(s.Process.TotalProcessorTime - cpuBefore[i], seconds)));
                long sent = 0, received = 0;
                double loadCpu = 0, loadPause = 0;
                var histogram = new LatencyHistogram();
                foreach (var line in stats)
                {
                    var parts = line.Split(' ');
                    sent += long.Parse(parts[1], CultureInfo.InvariantCulture);
                    received += long.Parse(parts[2], CultureInfo.InvariantCulture);
                    loadCpu += double.Parse(parts[3], CultureInfo.InvariantCulture);
                    loadPause = Math.Max(loadPause, double.Parse(parts[4], CultureInfo.InvariantCulture));
                    histogram.Merge(LatencyHistogram.Decode(parts.Length > 5 ? parts[5] : ""));
                }
                var delivered = sent == 0 ? 0 : received / (3.0 * sent);
                var p99 = histogram.Percentile(0.99);
                var memory = string.Join(" / ", servers.Select(s => (ResidentBytes(s.Process) / 1048576).ToString(CultureInfo.InvariantCulture)));
                Console.WriteLine($"{players,7}  {sent / seconds,8:F0}  {received / seconds,12:F0}  {delivered,8:P1}  {histogram.Percentile(0.5),6:F2}  {p99,6:F2}  {histogram.Percentile(1.0),6:F1}  {memory,12}  {serverCpu,12}  {Percent(TimeSpan.FromSeconds(loadCpu), seconds),9}  {loadPause,15:F0}" +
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
            foreach (var w in workers)
            {
                try
                {
                    await w.StandardInput.WriteLineAsync("quit");
                    if (!w.WaitForExit(TimeSpan.FromSeconds(30)))
                        w.Kill();
                }
                catch (Exception e) when (e is IOException or InvalidOperationException) { }
                w.Dispose();
            }
            foreach (var (process, _) in servers)
            {
                if (!process.HasExited)
                    process.Kill();
                process.WaitForExit(TimeSpan.FromSeconds(10));
                process.Dispose();
            }
            try { Directory.Delete(folder, true); }
            catch (IOException) { }
        }
    }

    /// <summary>Sends a command to every worker and waits for each one's answer line starting with <paramref name="answer"/>.</summary>
    private static async Task<string[]> Ask(List<Process> workers, string command, string answer, TimeSpan patience)
    {
        foreach (var w in workers)
            await w.StandardInput.WriteLineAsync(command);
        using var cts = new CancellationTokenSource(patience);
        return await Task.WhenAll(workers.Select(async w =>
        {
            while (true)
            {
                var line = await w.StandardOutput.ReadLineAsync(cts.Token) ?? throw new InvalidOperationException("a load worker stopped");
                if (line.StartsWith(answer, StringComparison.Ordinal))
                    return line;
            }
        }));
    }

    /// <param name="gcHeaps">server GC with that many heaps; 0: workstation GC with background collections</param>
    private static Process Start(string file, IEnumerable<string> args, bool redirectInput, int gcHeaps)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardInput = redirectInput, RedirectStandardOutput = redirectInput };
        // Several busy processes share the machine: the servers get a few server-GC heaps each rather than one per
        // core, so a collection does not wait for a dozen GC threads to be scheduled; the load processes, which
        // measure, use workstation GC, whose short young-generation pauses do not show up as delivery time.
        info.Environment["DOTNET_gcServer"] = gcHeaps > 0 ? "1" : "0";
        info.Environment["DOTNET_gcConcurrent"] = "1";
        if (gcHeaps > 0)
            info.Environment["DOTNET_GCHeapCount"] = gcHeaps.ToString(CultureInfo.InvariantCulture);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
    }

    private static string DotnetHost() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    /// <summary>How to start this benchmark program again.</summary>
    private static (string File, string[] Prefix) Self() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet"
            ? (Environment.ProcessPath!, [typeof(RealtimeLoadBench).Assembly.Location])
            : (Environment.ProcessPath!, []);

    private static async Task WaitForPort(int port, Process process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                await Task.Delay(200);
            }
        }
        throw new InvalidOperationException($"server on port {port} did not start");
    }

    private static string Percent(TimeSpan cpu, double seconds) => (cpu.TotalSeconds / seconds * 100).ToString("F0", CultureInfo.InvariantCulture);

    private static long ResidentBytes(Process process)
    {
        process.Refresh();
        return process.HasExited ? 0 : process.WorkingSet64;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
