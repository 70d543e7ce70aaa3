using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Quillon.Bench.Realtime;

namespace Quillon.Bench.GameServer;

/// <summary>
/// Start of the standalone server, from starting the process to its first answer to a game-server request
/// (<c>user/lead_week</c>), beside a bare ASP.NET Core app answering the same path with the server's runtime settings,
/// in one run: a first start (new data folder: keys and databases made) and restarts on the same folder.
/// Usage: <c>serverstart [runs] [server folder, default: the build beside this benchmark, e.g. a ReadyToRun publish]</c>.
/// Goal: the restart answers within 0.8 s.
/// </summary>
internal static class ServerStartBench
{
    public const string BareCase = "bare-web";
    private const string Probe = "/quillon/index.php?user/lead_week";

    public static int Run(string[] args)
    {
        var runs = args.Length > 0 ? Math.Clamp(int.Parse(args[0], CultureInfo.InvariantCulture), 1, 50) : 5;
        var folder = args.Length > 1 ? Path.GetFullPath(args[1]) : AppContext.BaseDirectory;
        return RunAsync(runs, folder).GetAwaiter().GetResult();
    }

    /// <summary>The baseline: a bare app that answers the probe path with a fixed JSON reply.</summary>
    public static int RunBare(string[] args)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls($"http://127.0.0.1:{args[0]}");
        builder.Logging.ClearProviders();
        var app = builder.Build();
        app.MapPost("/quillon/index.php", () => Results.Text("{\"status\":\"1\"}", "application/json"));
        app.Run();
        return 0;
    }

    private static async Task<int> RunAsync(int runs, string serverFolder)
    {
        var serverDll = Path.Combine(serverFolder, "Quillon.Server.dll");
        var runtimeConfig = Path.Combine(serverFolder, "Quillon.Server.runtimeconfig.json");
        var data = Path.Combine(Path.GetTempPath(), "quillon-start-" + Guid.NewGuid().ToString("N"));
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        Console.WriteLine($"server start to first answer of {Probe}, {runs} runs each (server from {serverFolder})");
        try
        {
            var bare = new List<double>();
            var first = new List<double>();
            var restart = new List<double>();
            for (var i = 0; i <= runs; i++)
            {
                // The first round warms the disk cache and is not counted.
                var b = await TimeToAnswerAsync(http, port => ["exec", "--runtimeconfig", runtimeConfig, typeof(ServerStartBench).Assembly.Location,
                    BareCase, port.ToString(CultureInfo.InvariantCulture)]);
                var folder = Path.Combine(data, "run" + i.ToString(CultureInfo.InvariantCulture));
                string[] Server(int port) => [serverDll, $"--urls=http://127.0.0.1:{port}", $"--Server:DataFolder={folder}",
                    "--Logging:LogLevel:Default=Warning", "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning", "--Logging:LogLevel:Orleans=Error"];
                var f = await TimeToAnswerAsync(http, Server);
                var r = await TimeToAnswerAsync(http, Server);
                if (i == 0)
                    continue;
                bare.Add(b);
                first.Add(f);
                restart.Add(r);
            }
            var bareMedian = Median(bare);
            Console.WriteLine($"{"bare ASP.NET Core app",-32} median {bareMedian,6:F0} ms");
            Console.WriteLine($"{"server, first start",-32} median {Median(first),6:F0} ms  ({Median(first) / bareMedian:F1}x bare)");
            Console.WriteLine($"{"server, restart on its data",-32} median {Median(restart),6:F0} ms  ({Median(restart) / bareMedian:F1}x bare; goal 800 ms)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(data, true); }
            catch (IOException) { }
        }
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }

    /// <summary>Starts the process and posts the probe until it answers 200; returns the milliseconds since the start.</summary>
    private static async Task<double> TimeToAnswerAsync(HttpClient http, Func<int, string[]> arguments)
    {
        var port = LoadProcesses.FreePort();
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in arguments(port))
            info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("could not start dotnet");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var url = new Uri($"http://127.0.0.1:{port}{Probe}");
            while (clock.Elapsed < TimeSpan.FromSeconds(60) && !process.HasExited)
            {
                try
                {
                    using var content = new FormUrlEncodedContent([]);
                    using var response = await http.PostAsync(url, content);
                    if (response.StatusCode == HttpStatusCode.OK)
                        return clock.Elapsed.TotalMilliseconds;
                }
                catch (HttpRequestException) { }
                catch (TaskCanceledException) { }
                await Task.Delay(5);
            }
            throw new InvalidOperationException("the process did not answer within 60 s");
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }
}
