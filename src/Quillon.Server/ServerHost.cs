using Quillon.Server.GameServer;
using Quillon.Server.GameServer.Sessions;
using Quillon.Server.Realtime;

namespace Quillon.Server;

/// <summary>Builds the host that serves the game server's endpoints and the realtime service side by side.</summary>
public static class ServerHost
{
    /// <param name="args">command-line settings (e.g. --urls, --Server:DataFolder)</param>
    /// <param name="configure">extra set-up by an embedding process or a test (settings, logging)</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        if (string.IsNullOrEmpty(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
            builder.WebHost.UseUrls(ServerOptions.DefaultUrl);
        builder.Services.Configure<ServerOptions>(builder.Configuration.GetSection(ServerOptions.Section));
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<SessionTokens>();
        builder.AddGameServer();
        builder.AddRealtime();
        configure?.Invoke(builder);

        var app = builder.Build();
        app.MapGameServer();
        app.MapRealtime();
        return app;
    }

    public static async Task RunAsync(string[] args)
    {
        await using var app = Build(args);
        await app.RunAsync().ConfigureAwait(false);
    }
}
