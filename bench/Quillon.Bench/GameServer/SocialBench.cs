/*
 * Measures the social login service on a test server started in the benchmark process. RunAsync
 * signs up one user and signs in repeatedly through a scripted browser, timing that with a single
 * client. The tokens of the last sign-in then feed three concurrent phases, so the sign-up and
 * sign-in steps must come first. MeasureAsync runs each phase from two delegates, one that builds
 * a request and one that judges the reply body.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Quillon.TestSupport;

namespace Quillon.Bench.GameServer;

/// <summary>
/// The social login service on loopback: whole sign-ins (pages, code, PKCE exchange), the game server's social sign-in
/// with token verification, the graph's name request and a profile picture. Usage: <c>social [seconds per phase] [concurrency]</c>.
/// </summary>
internal static class SocialBench
{
    public static int Run(string[] args)
    {
        var seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? Math.Clamp(s, 0.5, 60) : 5;
        var concurrency = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var c) ? Math.Clamp(c, 1, 512) : 32;
        return RunAsync(seconds, concurrency).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(double seconds, int concurrency)
    {
        var options = new TestServerOptions();
        // Raises the form limit far above what the run sends, so that the repeated sign-ins from
        // one client are not turned away.
        options.Settings["Social:FormRateLimit"] = "100000000";
        options.Settings["Logging:LogLevel:Orleans"] = "Error";
        await using var server = await TestServer.StartAsync(options);
        using var browser = new SocialBrowser(server.BaseAddress);
        await browser.SignUpAsync("bench@example.org", "Bench Player");
        var signIns = Stopwatch.StartNew();
        const int rounds = 20;
        SocialTokens tokens = null!;
        for (var i = 0; i < rounds; i++)
            tokens = await browser.SignInAsync("bench@example.org");
        Console.WriteLine($"Social login service on loopback, {concurrency} concurrent clients, {seconds:0.#} s per phase, {Environment.ProcessorCount} cores");
        // The mean covers all 20 rounds including the first, with no warm-up: 1000 ms in total
        // prints as 50.0 ms each.
        Console.WriteLine($"{"whole sign-in (one client)",-34} {signIns.Elapsed.TotalMilliseconds / rounds,10:0.0} ms each (password check, consent, code, token)");

        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { BaseAddress = server.BaseAddress };
        // All clients share this dictionary, which is only read once filled; each request wraps it
        // in content of its own.
        var form = new Dictionary<string, string>
        {
            ["user_id"] = tokens.SocialId,
            ["name"] = tokens.Name,
            ["avatar_url"] = "01",
            ["access_token"] = tokens.AccessToken,
        };
        await MeasureAsync("login/social_login (verified)", http, concurrency, seconds,
            () => new HttpRequestMessage(HttpMethod.Post, "quillon/index.php?login/social_login") { Content = new FormUrlEncodedContent(form) },
            body => body.Contains("\"status\":\"1\"", StringComparison.Ordinal));
        await MeasureAsync("graph me?fields=name", http, concurrency, seconds, () =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, "social/graph/me?fields=name");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens.AccessToken);
            return request;
        }, body => JsonDocument.Parse(body).RootElement.TryGetProperty("name", out _));
        // The picture is checked only for status 200 and a body that is not empty; the image
        // itself is not decoded.
        await MeasureAsync("picture 200x200", http, concurrency, seconds,
            () => new HttpRequestMessage(HttpMethod.Get, $"social/picture/{tokens.SocialId}.png?s=200"), body => body.Length > 0);
        return 0;
    }

    /// <summary>
    /// The request delegate runs once per send, since a message cannot be sent again. The ok
    /// delegate sees the body only after a 200, so an error page never reaches the JSON parser of
    /// the graph phase; a 200 reply with invalid JSON would throw and end the run.
    /// </summary>
    private static async Task MeasureAsync(string name, HttpClient http, int concurrency, double seconds, Func<HttpRequestMessage> request, Func<string, bool> ok)
    {
        long count = 0, failures = 0;
        var clock = Stopwatch.StartNew();
        var limit = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, concurrency).Select(async _ =>
        {
            while (clock.Elapsed < limit)
            {
                using var message = request();
                using var response = await http.SendAsync(message).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
                if (response.StatusCode != HttpStatusCode.OK || !ok(body))
                    Interlocked.Increment(ref failures);
                Interlocked.Increment(ref count);
            }
        }));
        Console.WriteLine($"{name,-34} {count / clock.Elapsed.TotalSeconds,10:0} req/s  ({count} requests, {failures} failed)");
    }
}
