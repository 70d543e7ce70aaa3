/*
 * Runs the game server inside the benchmark process on a free loopback port with a throwaway data
 * folder, then loads it over HTTP. RunAsync starts the host, signs in a guest and registers an
 * e-mail account, because the later phases reuse that user id, token and password. Each phase goes
 * through MeasureAsync, which warms up and then times LoadAsync, where concurrent workers post the
 * same form until the time is up. BareEndpoint is hooked into the same host, so the baseline
 * shares its process, storage and connections with the measured calls.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Bench.GameServer;

/// <summary>
/// Game server throughput on loopback, in one run on one host: a bare one-row read (reads the form, one SELECT by
/// primary key, writes the value; ahead of the host's pipeline), the balance query (token check, session check, one SELECT), the guest sign-in and the e-mail login
/// (PBKDF2). Usage: <c>gameserver [seconds per phase] [concurrency] [postgres connection string]</c>.
/// </summary>
internal static class GameServerBench
{
    /// <summary>
    /// Shared by the client calls and BareEndpoint, which compares it exactly. The leading slash
    /// makes it resolve from the host root.
    /// </summary>
    private const string BarePath = "/bench/bare";

    public static int Run(string[] args)
    {
        // Missing or unreadable arguments fall back to 5 s and 64 clients; readable ones are
        // clamped, so "0.1" gives 0.5 s and "1000" clients gives 512.
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? Math.Clamp(s, 0.5, 60) : 5;
        var concurrency = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var c) ? Math.Clamp(c, 1, 512) : 64;
        var postgres = args.Length > 2 ? args[2] : null;
        return RunAsync(seconds, concurrency, postgres).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(double seconds, int concurrency, string? postgres)
    {
        var folder = Path.Combine(Path.GetTempPath(), "quillon-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var port = FreeLoopbackPort();
        // The sign-in limits are set to 100 million because the load repeats the same sign-ins
        // from one address, and refused ones would be counted as failures.
        var app = ServerHost.Build(
        [
            $"--urls=http://127.0.0.1:{port}",
            $"--Server:DataFolder={folder}",
            $"--Server:PostgresConnectionString={postgres ?? ""}",
            "--GameServer:LoginRateLimit:PermitLimit=100000000",
            // The bench signs in as one guest from one address over and over.
            "--GameServer:GuestSignUpsPerAddressPerDay=100000000",
            "--Logging:LogLevel:Default=Warning",
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Warning",
            "--Logging:LogLevel:Orleans=Error",
        ], builder => builder.Services.AddSingleton<IStartupFilter, BareEndpoint>());
        try
        {
            await app.StartAsync();
            // One connection is allowed per worker; with a lower cap, requests would queue inside
            // the client and the rate would reflect that wait.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            {
                BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
            };

            // The balance phase needs both values from this reply. If either is missing,
            // GetProperty throws and the run ends before anything is measured.
            var guest = await PostAsync(http, "quillon/index.php?login/social_login", null, [("user_id", "123456"), ("name", "Guest123456"), ("avatar_url", "01")]);
            var userId = guest.GetProperty("user_id").GetString()!;
            var token = guest.GetProperty("token").GetString()!;
            // The reply is not examined. The e-mail login phase sends this same address and
            // password, so a refused registration would appear there as failed requests.
            await PostAsync(http, "quillon/index.php?user/registration", null,
                [("email", "bench@example.org"), ("password", "bench-password"), ("name", "Bench"), ("mobile_no", "5550100200")]);

            Console.WriteLine($"Game server on loopback ({(postgres is null ? "SQLite" : "PostgreSQL")}), {concurrency} concurrent clients, {seconds:0.#} s per phase, {Environment.ProcessorCount} cores");
            // Bare and balance alternate over three rounds, so a busy moment of the machine weighs on both alike.
            await LoadAsync(http, BarePath, null, [("user_id", userId)], 2, concurrency);
            // The results of these two-second loads are dropped; they let both paths compile and
            // open connections before the first round counts.
            await LoadAsync(http, "quillon/index.php?user/balance", token, [("user_id", userId)], 2, concurrency);
            double bare = 0, balance = 0;
            // Each round gets a third of the phase time and adds a third of its rate, so the sums
            // end as means: 9000, 10000 and 11000 req/s give 10000.
            for (var round = 0; round < 3; round++)
            {
                bare += await MeasureAsync("bare one-row read", http, BarePath, null, [("user_id", userId)], seconds / 3, concurrency) / 3;
                balance += await MeasureAsync("user/balance", http, "quillon/index.php?user/balance", token, [("user_id", userId)], seconds / 3, concurrency) / 3;
            }
            Console.WriteLine($"{"mean bare",-30} {bare,10:0} req/s");
            Console.WriteLine($"{"mean balance",-30} {balance,10:0} req/s");
            var guestRate = await MeasureAsync("login/social_login (guest)", http, "quillon/index.php?login/social_login", null,
                [("user_id", "123456"), ("name", "Guest123456"), ("avatar_url", "01")], seconds, concurrency);
            var login = await MeasureAsync("login/ajax_login (PBKDF2)", http, "quillon/index.php?login/ajax_login", null,
                [("email", "bench@example.org"), ("password", "bench-password")], seconds, concurrency);
            Console.WriteLine($"balance / bare one-row read = {balance / bare:0.00} (goal: 0.80 or better)");
            Console.WriteLine($"guest sign-ins {guestRate:0}/s, e-mail logins {login:0}/s");
            return 0;
        }
        finally
        {
            // The server is stopped and disposed before its folder is deleted, since it may still
            // hold files there. An IOException only leaves the temporary folder behind.
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>Requests per second of <paramref name="concurrency"/> clients posting in a loop; every reply must be a success.</summary>
    private static async Task<double> MeasureAsync(string name, HttpClient http, string path, string? token, (string, string)[] fields,
        double seconds, int concurrency)
    {
        // Warm-up, then the timed run.
        await LoadAsync(http, path, token, fields, Math.Min(0.5, seconds / 4), concurrency);
        // The preceding warm-up lasts a quarter of the phase, at most 0.5 s: about 0.42 s for a
        // 1.67 s round, 0.5 s for a 5 s phase.
        var (count, failures, elapsed) = await LoadAsync(http, path, token, fields, seconds, concurrency);
        // Divides by the measured time, not the requested one, because workers finish the request
        // they are in after the limit passes.
        var rate = count / elapsed.TotalSeconds;
        Console.WriteLine($"{name,-30} {rate,10:0} req/s  ({count} requests, {failures} failed)");
        return rate;
    }

    /// <summary>
    /// Each worker sends its next request only after reading the whole previous reply, so at most
    /// one request per worker is in flight. An exception while sending ends that worker and is
    /// rethrown once the others finish.
    /// </summary>
    private static async Task<(long Count, long Failures, TimeSpan Elapsed)> LoadAsync(HttpClient http, string path, string? token,
        (string, string)[] fields, double seconds, int concurrency)
    {
        long count = 0, failures = 0;
        var clock = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);
        // Select is lazy: the workers start when Task.WhenAll enumerates them, just after the
        // clock.
        var workers = Enumerable.Range(0, concurrency).Select(async _ =>
        {
            while (clock.Elapsed < limit)
            {
                // Built anew in each pass, because HttpClient refuses to send the same request
                // message twice.
                using var request = Request(path, token, fields);
                using var response = await http.SendAsync(request).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                // Compares raw text, so a 200 reply with status "0", or with a space after the
                // colon, is a failure. Failed replies still add to count.
                if (response.StatusCode != HttpStatusCode.OK || !body.Contains("\"status\":\"1\"", StringComparison.Ordinal))
                    Interlocked.Increment(ref failures);
                Interlocked.Increment(ref count);
            }
        });
        // Once all workers have ended, the counters can be read without Interlocked.
        await Task.WhenAll(workers);
        return (count, failures, clock.Elapsed);
    }

    /// <summary>
    /// A null token sends no Authorization header. The caller disposes the request, and its form
    /// content with it.
    /// </summary>
    private static HttpRequestMessage Request(string path, string? token, (string Name, string Value)[] fields)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, path)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return request;
    }

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so callers can keep it.
    /// </summary>
    private static async Task<JsonElement> PostAsync(HttpClient http, string path, string? token, (string, string)[] fields)
    {
        using var request = Request(path, token, fields);
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port. The listener closes on return, which frees the
    /// port for the server to bind.
    /// </summary>
    private static int FreeLoopbackPort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// The baseline: ahead of the whole pipeline, reads the form like every action does, reads the account's balance by
    /// its primary key through the server's own storage (one pooled connection, one prepared SELECT) and writes it.
    /// </summary>
    private sealed class BareEndpoint : IStartupFilter
    {
        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            // Resolved once while the pipeline is built, then shared by all bare requests.
            var storage = app.ApplicationServices.GetRequiredService<StorageProvider>();
            app.Use(async (HttpContext http, RequestDelegate nextMiddleware) =>
            {
                // Every other request passes through to the server's own pipeline, so this
                // comparison is part of its cost too.
                if (!http.Request.Path.Equals(BarePath, StringComparison.Ordinal))
                {
                    await nextMiddleware(http);
                    return;
                }
                var form = await http.Request.ReadFormAsync(http.RequestAborted);
                object? balance = null;
                // A missing or non-numeric user_id skips the query; like an unknown account, it
                // leaves balance null and yields status "0".
                if (long.TryParse(form["user_id"], CultureInfo.InvariantCulture, out var id))
                {
                    await using var session = await storage.OpenAsync(http.RequestAborted);
                    var command = session.Command("SELECT balance FROM accounts WHERE id = @id");
                    var parameter = command.CreateParameter();
                    parameter.ParameterName = "id";
                    parameter.Value = id;
                    command.Parameters.Add(parameter);
                    balance = await command.ExecuteScalarAsync(http.RequestAborted);
                }
                http.Response.ContentType = "application/json; charset=utf-8";
                // The success text must contain exactly the status fragment LoadAsync searches
                // for, or every bare request would count as failed.
                await http.Response.WriteAsync(balance is null ? "{\"status\":\"0\"}"
                    : "{\"status\":\"1\",\"balance\":\"" + Convert.ToString(balance, CultureInfo.InvariantCulture) + "\"}", http.RequestAborted);
            });
            // Called after app.Use, so that the bare endpoint sits ahead of all middleware the
            // server adds.
            next(app);
        };
    }
}
