using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;
using Quillon.Server.GameServer.Api;
using Quillon.Server.GameServer.Deposit;
using Quillon.Server.GameServer.Sessions;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Server.GameServer;

/// <summary>Registers and maps the game server: storage, endpoints at quillon/index.php, the deposit page.</summary>
public static class GameServerSetup
{
    private static readonly HashSet<string> SignInRoutes = new(StringComparer.Ordinal)
    {
        "login/ajax_login", "login/social_login", "user/registration",
    };

    public static void AddGameServer(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.Configure<GameServerOptions>(builder.Configuration.GetSection(GameServerOptions.Section));
        services.AddSingleton(sp => StorageProvider.Create(sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        services.AddSingleton<GameStore>();
        services.AddSingleton<IPasswordHasher<Account>, PasswordHasher<Account>>();
        services.AddSingleton<ISocialLoginVerifier, RefusingSocialLoginVerifier>();
        services.AddSingleton<IActionGroup, LoginActions>();
        services.AddSingleton<IActionGroup, ProfileActions>();
        services.AddSingleton<IActionGroup, WalletActions>();
        services.AddSingleton<IActionGroup, MatchActions>();
        services.AddSingleton<IActionGroup, TournamentActions>();
        services.AddSingleton<IActionGroup, DepositActions>();
        services.AddSingleton<IndexPhpEndpoint>();

        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<GameServerOptions>>((limiter, game) =>
        {
            var limit = game.Value.LoginRateLimit;
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                http.Request.Path.Equals(IndexPhpEndpoint.Path, StringComparison.OrdinalIgnoreCase)
                && IndexPhpEndpoint.RouteOf(http.Request) is { } route && SignInRoutes.Contains(route)
                    ? RateLimitPartition.GetFixedWindowLimiter(http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = Math.Max(1, limit.PermitLimit),
                        Window = limit.Window > TimeSpan.Zero ? limit.Window : TimeSpan.FromMinutes(1),
                        QueueLimit = 0,
                    })
                    : RateLimitPartition.GetNoLimiter(""));
            limiter.OnRejected = async (context, ct) =>
            {
                var reply = Reply.Refuse("Too many sign-in attempts: wait a minute and try again");
                context.HttpContext.Response.StatusCode = StatusCodes.Status200OK;
                context.HttpContext.Response.ContentType = reply.ContentType;
                await context.HttpContext.Response.WriteAsync(reply.Body, ct).ConfigureAwait(false);
            };
        });
    }

    public static void MapGameServer(this WebApplication app)
    {
        app.Services.GetRequiredService<GameStore>().MigrateAsync().GetAwaiter().GetResult();
        app.UseRateLimiter();
        var endpoint = app.Services.GetRequiredService<IndexPhpEndpoint>();
        app.Map(IndexPhpEndpoint.Path, endpoint.HandleAsync);
    }
}
