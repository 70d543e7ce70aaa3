using System.Runtime.InteropServices;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Options;
using Quillon.Server.Ads;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server.GameServer;
using Quillon.Server.Realtime;
using Quillon.Server.Social;

namespace Quillon.Server;

/// <summary>Builds the host that serves the game server's endpoints and the realtime service side by side.</summary>
public static class ServerHost
{
    /// <summary>How long stopping the hosted services may take after the drain before they are abandoned.</summary>
    public static readonly TimeSpan StopAfterDrain = TimeSpan.FromSeconds(15);

    /// <summary>After a stop signal, the standalone process exits at the latest this long after the drain window and <see cref="StopAfterDrain"/>.</summary>
    public static readonly TimeSpan ExitGrace = TimeSpan.FromSeconds(10);

    /// <param name="args">command-line settings (e.g. --urls, --Server:DataFolder)</param>
    /// <param name="configure">extra set-up by an embedding process or a test (settings, logging)</param>
    /// <exception cref="OptionsValidationException">a setting is invalid; the message names it</exception>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
            builder.WebHost.UseUrls(ServerOptions.DefaultUrl);
        builder.Services.AddOptions<ServerOptions>().Bind(builder.Configuration.GetSection(ServerOptions.Section)).ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<ServerOptions>, ServerOptionsValidation>();
        builder.Services.AddOptions<HostOptions>().Configure<IOptions<ServerOptions>>((o, server) =>
        {
            // The drain runs first, within its window, on the same clock as the services' stop.
            o.ShutdownTimeout = server.Value.DrainWindow + StopAfterDrain;
            // The web server listens while the silo is still starting: the game server needs no silo, and the hubs
            // hold their requests until the host has started.
            o.ServicesStartConcurrently = true;
        });
        builder.Services.AddSingleton(TimeProvider.System);
        // A socket's reads and writes go on in the thread that completed it instead of hopping to another queue first.
        builder.Services.Configure<SocketTransportOptions>(o => o.UnsafePreferInlineScheduling = true);
        // Per-request start and finish lines are never wanted here; with the category on, every request (and so every
        // open WebSocket, for its lifetime) would also hold a trace activity and a logging scope.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);
        // No log line here reads a scope, and the framework opens several for every connection, each kept (with
        // the execution context it flows in) for as long as the connection stays open.
        builder.Services.Configure<LoggerFilterOptions>(o => o.CaptureScopes = false);
        builder.Services.AddSingleton<SessionTokens>();
        builder.Services.AddSingleton<HeapTrim>();
        builder.Services.AddHostedService(s => s.GetRequiredService<HeapTrim>());
        builder.AddGameServer();
        builder.AddAds();
        builder.AddRealtime();
        builder.AddSocial();
        configure?.Invoke(builder);

        var app = builder.Build();
        // Settings are checked before the database is opened or migrated.
        app.Services.GetRequiredService<IStartupValidator>().Validate();
        // The game server and the realtime hubs take branches of their own first and social requests wait for the
        // service's tables; everything else passes the common pipeline, set here so that it stays behind them.
        app.MapGameServer();
        app.MapRealtime();
        app.MapSocial();
        app.UseRouting();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseAntiforgery();
        app.UseRateLimiter();
        app.MapAds();
        return app;
    }

    public static async Task RunAsync(string[] args)
    {
        // Made before the host, so it also covers the host's disposal.
        using var watchdog = new ShutdownWatchdog(TimeProvider.System, new ServerOptions().DrainWindow + StopAfterDrain + ExitGrace,
            () => Environment.FailFast("The server did not stop in time after the stop signal."));
        // Armed by the signal itself too, in case the host's own stopping is what hangs.
        using var onTerm = OperatingSystem.IsWindows() ? null : PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => watchdog.Arm());
        await using var app = Build(args);
        watchdog.Grace = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value.DrainWindow + StopAfterDrain + ExitGrace;
        app.Lifetime.ApplicationStopping.Register(watchdog.Arm);
        // Taken now: the host's services are gone once it has run.
        var stopping = app.Lifetime.ApplicationStopping;
        try
        {
            await app.RunAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (stopping.IsCancellationRequested && e is not OutOfMemoryException)
        {
            // Stopped while still starting (the web server answers before the silo is up): the silo reports its
            // cancelled start, and the host has been stopped and disposed all the same.
            await Console.Error.WriteLineAsync("Stopped while starting: " + e.Message).ConfigureAwait(false);
        }
    }
}
