using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace Quillon.TestSupport;

/// <summary>
/// One standalone server process (the built <c>Quillon.Server</c>) on a free loopback port, as an instance of a
/// cluster: several share one data folder (one SQLite file) and the first keeps the silo membership. It can be
/// killed (SIGKILL) or stopped (SIGTERM, the drain); its output is kept for the failure message.
/// </summary>
public sealed class ServerInstance : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private bool _disposed;

    private ServerInstance(Process process, int port, int siloPort)
    {
        _process = process;
        Port = port;
        SiloPort = siloPort;
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Port { get; }
    public int SiloPort { get; }
    public int ProcessId => _process.Id;
    public bool HasExited => _process.HasExited;

    /// <summary>What the process wrote so far (its last lines).</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    private void Keep(string? line)
    {
        if (line == null)
            return;
        lock (_output)
        {
            if (_output.Length > 64 * 1024)
                _output.Remove(0, _output.Length - 48 * 1024);
            _output.AppendLine(line);
        }
    }

    /// <summary>
    /// Starts an instance on <paramref name="dataFolder"/> with the cluster's <paramref name="tokenKey"/> and
    /// <paramref name="seedKey"/>; with
    /// <paramref name="primarySilo"/> it joins that instance's silo. Waits (up to two minutes) until it answers HTTP.
    /// </summary>
    public static async Task<ServerInstance> StartAsync(string dataFolder, string tokenKey, string seedKey, int? primarySilo, IReadOnlyDictionary<string, string>? settings = null)
    {
        var port = FreePort.Next();
        var silo = FreePort.Next();
        var all = new Dictionary<string, string>
        {
            ["urls"] = $"http://127.0.0.1:{port}",
            ["Server:DataFolder"] = dataFolder,
            ["Server:TokenKey"] = tokenKey,
            ["MatchLog:SeedKey"] = seedKey,
            ["Realtime:SiloPort"] = silo.ToString(CultureInfo.InvariantCulture),
            ["GameServer:LoginRateLimit:PermitLimit"] = "1000000",
            ["GameServer:GuestSignUpsPerAddressPerDay"] = "1000000",
            ["Realtime:MaxConnectionsPerAddress"] = "1000000",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Orleans"] = "Error",
            ["Logging:LogLevel:Polly"] = "Error",
        };
        if (primarySilo is { } primary)
            all["Realtime:PrimarySiloEndpoint"] = $"127.0.0.1:{primary}";
        foreach (var (k, v) in settings ?? new Dictionary<string, string>())
            all[k] = v;
        var info = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Quillon.Server"))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var (k, v) in all)
            info.ArgumentList.Add($"--{k}={v}");
        var instance = new ServerInstance(Process.Start(info) ?? throw new InvalidOperationException("could not start Quillon.Server"), port, silo);
        try
        {
            using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(5) };
            var deadline = DateTime.UtcNow.AddMinutes(2);
            while (true)
            {
                if (instance.HasExited)
                    throw new InvalidOperationException("the server exited at start:\n" + instance.Output);
                try
                {
                    using var reply = await http.GetAsync("quillon/").ConfigureAwait(false);
                    return instance;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or SocketException) { }
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("the server did not answer within two minutes:\n" + instance.Output);
                await Task.Delay(100).ConfigureAwait(false);
            }
        }
        catch
        {
            instance.Dispose();
            throw;
        }
    }

    /// <summary>Ends the process at once (SIGKILL), as a crash of its machine would.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>Sends SIGTERM, as an orchestrator stopping the instance does; the instance drains and exits by itself.</summary>
    public void Terminate()
    {
        using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Waits for the process to exit; its exit code.</summary>
    public int WaitForExit(TimeSpan patience)
    {
        if (!_process.WaitForExit(patience))
            throw new TimeoutException($"the server did not exit within {patience}:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit(TimeSpan.FromSeconds(10));
        }
        _process.Dispose();
    }
}
