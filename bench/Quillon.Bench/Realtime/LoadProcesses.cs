using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Quillon.Bench.Realtime;

/// <summary>What the realtime benchmarks share: server instances and load workers as processes, and the workers' measurements.</summary>
internal static class LoadProcesses
{
    /// <summary>Deliveries the load workers saw in one measurement.</summary>
    public sealed record Measurement(long Sent, long Received, double LoadCpuSeconds, double LoadPauseMs, LatencyHistogram Histogram)
    {
        /// <summary>Share of events delivered to the three other players of the room.</summary>
        public double Delivered => Sent == 0 ? 0 : Received / (3.0 * Sent);
    }

    /// <summary>Starts a server instance with its data under <paramref name="folder"/>; a second one joins the first one's silo.</summary>
    /// <param name="gcHeaps">server GC with that many heaps; 0: workstation GC; -1: server GC sizing itself (DATAS); null: as the server is built</param>
    /// <param name="settings">further settings, e.g. "--Realtime:MaxConnections=8000"</param>
    public static async Task<(Process Process, string Url, int SiloPort)> StartServer(string folder, string key, int index, int primarySilo, int? gcHeaps = null,
        params string[] settings)
    {
        var port = FreePort();
        var silo = FreePort();
        var data = Path.Combine(folder, "server" + index);
        Directory.CreateDirectory(data);
        var serverArgs = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Quillon.Server.dll"),
            $"--urls=http://127.0.0.1:{port}", $"--Server:DataFolder={data}", $"--Server:TokenKey={key}",
            // The instances of a cluster seal their matches' seeds with one key, another than the tokens'.
            $"--MatchLog:SeedKey={Convert.ToBase64String(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("seed key of " + key)))}",
            $"--Realtime:SiloPort={silo}", "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Orleans=Error",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning",
            // A load worker stands for players at many addresses, but connects from one.
            "--Realtime:MaxConnectionsPerAddress=1000000",
        };
        serverArgs.AddRange(settings);
        if (index > 0)
            serverArgs.Add($"--Realtime:PrimarySiloEndpoint=127.0.0.1:{primarySilo}");
        var process = Start(DotnetHost(), serverArgs, redirectInput: false, gcHeaps);
        await WaitForPort(port, process);
        return (process, $"http://127.0.0.1:{port}", silo);
    }

    /// <summary>
    /// Starts <see cref="BareWebSocketServer"/> on a free port with the server's own runtime settings (its GC above
    /// all), so the two differ only in what runs over the socket. Returns the process and its ws:// address.
    /// </summary>
    public static async Task<(Process Process, string Url)> StartBareWebSocket()
    {
        var port = FreePort();
        var runtimeConfig = Path.Combine(AppContext.BaseDirectory, "Quillon.Server.runtimeconfig.json");
        var process = Start(DotnetHost(), ["exec", "--runtimeconfig", runtimeConfig, typeof(LoadProcesses).Assembly.Location,
            BareWebSocketServer.Case, port.ToString(CultureInfo.InvariantCulture)], redirectInput: false, gcHeaps: null);
        await WaitForPort(port, process);
        return (process, $"ws://127.0.0.1:{port}/ws");
    }

    /// <summary>Starts a load worker (<see cref="RealtimeLoadWorker"/>) that spreads its players over the given servers.</summary>
    public static Process StartWorker(int worker, string key, IEnumerable<string> servers)
    {
        var (file, prefix) = Self();
        return Start(file, [.. prefix, "realtime-worker", worker.ToString(CultureInfo.InvariantCulture), key, .. servers], redirectInput: true, gcHeaps: 0);
    }

    /// <summary>Starts the abuse benchmark's hostile clients (<see cref="RealtimeAbuseWorker"/>) against one server.</summary>
    public static Process StartAbuseWorker(string key, string server, IEnumerable<string> abuses)
    {
        var (file, prefix) = Self();
        return Start(file, [.. prefix, "realtime-abuse", key, server, string.Join(',', abuses)], redirectInput: true, gcHeaps: 0);
    }

    /// <summary>Starts the spectator benchmark's watchers (<see cref="SpectatorBench.Worker"/>) against one server.</summary>
    public static Process StartSpectatorWorker(string key, string server, int watchers)
    {
        var (file, prefix) = Self();
        return Start(file, [.. prefix, SpectatorBench.WorkerCase, key, server, watchers.ToString(CultureInfo.InvariantCulture)], redirectInput: true, gcHeaps: 0);
    }

    /// <summary>Grows every worker to <paramref name="perWorker"/> players; returns the players now held and those that failed to join.</summary>
    public static async Task<(int Players, int Failed)> Grow(List<Process> workers, int perWorker)
    {
        var ready = await Ask(workers, $"grow {perWorker}", "ready", TimeSpan.FromMinutes(5));
        return (ready.Sum(r => int.Parse(r.Split(' ')[1], CultureInfo.InvariantCulture)),
                ready.Sum(r => int.Parse(r.Split(' ')[2], CultureInfo.InvariantCulture)));
    }

    public static async Task<Measurement> Measure(List<Process> workers, double seconds)
    {
        var stats = await Ask(workers, $"measure {seconds.ToString(CultureInfo.InvariantCulture)}", "stats", TimeSpan.FromSeconds(seconds + 60));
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
        return new Measurement(sent, received, loadCpu, loadPause, histogram);
    }

    /// <summary>Asks the workers to quit, kills the servers and removes the data folder.</summary>
    public static async Task Stop(List<Process> workers, IEnumerable<Process> servers, string folder)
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
        foreach (var process in servers)
        {
            if (!process.HasExited)
                process.Kill();
            process.WaitForExit(TimeSpan.FromSeconds(10));
            process.Dispose();
        }
        try { Directory.Delete(folder, true); }
        catch (IOException) { }
    }

    /// <summary>Sends a command to every worker and waits for each one's answer line starting with <paramref name="answer"/>.</summary>
    internal static async Task<string[]> Ask(List<Process> workers, string command, string answer, TimeSpan patience)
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

    /// <param name="gcHeaps">server GC with that many heaps; 0: workstation GC with background collections; -1: server GC sizing itself; null: the program's own setting</param>
    private static Process Start(string file, IEnumerable<string> args, bool redirectInput, int? gcHeaps)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardInput = redirectInput, RedirectStandardOutput = redirectInput };
        // The load processes, which measure, use workstation GC, whose short young-generation pauses do not show up
        // as delivery time; a server may be given another GC to compare.
        if (gcHeaps is { } heaps)
        {
            info.Environment["DOTNET_gcServer"] = heaps != 0 ? "1" : "0";
            info.Environment["DOTNET_gcConcurrent"] = "1";
            if (heaps > 0)
                info.Environment["DOTNET_GCHeapCount"] = heaps.ToString("X", CultureInfo.InvariantCulture);
        }
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start " + file);
    }

    private static string DotnetHost() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath! : "dotnet";

    /// <summary>How to start this benchmark program again.</summary>
    private static (string File, string[] Prefix) Self() =>
        Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet"
            ? (Environment.ProcessPath!, [typeof(LoadProcesses).Assembly.Location])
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

    /// <summary>The machine's load average over the last minute ("?" where the system does not tell), printed beside figures taken on a shared machine.</summary>
    public static string MachineLoad()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "?"; }
    }

    public static string Percent(TimeSpan cpu, double seconds) => (cpu.TotalSeconds / seconds * 100).ToString("F0", CultureInfo.InvariantCulture);

    public static long ResidentBytes(Process process)
    {
        process.Refresh();
        return process.HasExited ? 0 : process.WorkingSet64;
    }

    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
