using System.Net.Http;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quillon.Server.Common;
using Quillon.Server;

namespace Quillon.Desktop;

/// <summary>
/// The game server inside the game: when no address is configured, the game uses a Quillon server already
/// answering on its loopback port (a second window on the same computer), or starts one in this process
/// with SQLite in the data folder. Runs on a worker thread so the first frame never waits for it.
/// </summary>
internal sealed class EmbeddedServer : IAsyncDisposable
{
    /// <summary>The port of <see cref="ServerOptions.DefaultUrl"/>, where every window looks unless told otherwise.</summary>
    public static readonly int DefaultPort = new Uri(ServerOptions.DefaultUrl).Port;

    private WebApplication? app;

    /// <summary>The loopback address the server is used or started at.</summary>
    public string Url { get; }

    /// <summary>The game server base address at <see cref="Url"/>.</summary>
    public string BaseAddress => Url + "/quillon/";

    /// <summary>Completes with the base address once a server answers there, or null when none could be had.</summary>
    public Task<string?> Ready { get; }

    private EmbeddedServer(string dataDir, int port, Action<string> log)
    {
        Url = UrlAt(port);
        Ready = Task.Run(() => StartAsync(dataDir, log));
    }

    public static EmbeddedServer Start(string dataDir, int port, Action<string> log) => new(dataDir, port, log);

    private static string UrlAt(int port) => FormattableString.Invariant($"http://127.0.0.1:{port}");

    private async Task<string?> StartAsync(string dataDir, Action<string> log)
    {
        try
        {
            if (await IsQuillonServer(BaseAddress).ConfigureAwait(false))
            {
                log($"Using the game server already running at {BaseAddress}");
                return BaseAddress;
            }
            // A short drain: the game is closing, and its own connections are the ones drained.
            var started = ServerHost.Build(["--urls", Url, "--Server:DataFolder", dataDir, "--GameServer:Deposit:Sandbox", "true",
                "--Server:DrainWindow", "00:00:03"], b =>
            {
                b.Logging.ClearProviders();
                b.Logging.SetMinimumLevel(LogLevel.Warning);
                // The game decides when the server stops (when it closes), not the console's signals.
                b.Services.AddSingleton<IHostLifetime, GameLifetime>();
            });
            await started.StartAsync().ConfigureAwait(false);
            app = started;
            log($"Game server started at {BaseAddress} with data in {dataDir}");
            return BaseAddress;
        }
        catch (Exception e)
        {
            log($"Could not start the game server on {Url}: {e.Message}");
            return null;
        }
    }

    /// <summary>True when the address answers like a Quillon game server (a JSON reply carrying "status").</summary>
    public static async Task<bool> IsQuillonServer(string baseAddress)
    {
        try
        {
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            using var reply = await http.PostAsync(baseAddress + "index.php?app/ping", new FormUrlEncodedContent([])).ConfigureAwait(false);
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync().ConfigureAwait(false));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("status", out _);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return false;
        }
    }

    private sealed class GameLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await Ready.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Start-up failures were logged already.
        }
        if (app == null)
            return;
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(3));
        await app.StopAsync(cts.Token).ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
    }
}
