using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing.Matching;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using Quillon.Server.GameServer.Api;
using Quillon.Server.GameServer.Deposit;
using Quillon.Server.GameServer.Sessions;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.GameServer;

/// <summary>Registers and maps the game server: storage, sessions, endpoints at quillon/index.php, the deposit page.</summary>
public static class GameServerSetup
{
    /// <summary>The rate-limit policy of the sign-in actions.</summary>
    public const string SignInPolicy = "sign-in";

    /// <summary>The folder of the entry script; everything under it is the game server's.</summary>
    public const string EntryFolder = "/quillon";

    public static void AddGameServer(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddOptions<GameServerOptions>().Bind(builder.Configuration.GetSection(GameServerOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<GameServerOptions>, GameServerOptionsValidation>();
        services.AddSingleton(sp => StorageProvider.Create(sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        services.AddSingleton<GameStore>();
        services.AddSingleton<IRoomResults, StoreRoomResults>();
        services.AddSingleton<IPasswordHasher<Account>, PasswordHasher<Account>>();
        services.AddSingleton<ISocialLoginVerifier, SocialLoginVerifier>();
        services.AddSingleton<ISessionEndedNotifier, SessionEndedNotifier>();
        services.AddSingleton<IActionGroup, LoginActions>();
        services.AddSingleton<IActionGroup, ProfileActions>();
        services.AddSingleton<IActionGroup, WalletActions>();
        services.AddSingleton<IActionGroup, MatchActions>();
        services.AddSingleton<IActionGroup, TournamentActions>();
        services.AddSingleton<IActionGroup, DepositActions>();
        services.AddSingleton<IndexPhpEndpoint>();
        services.TryAddEnumerable(ServiceDescriptor.Singleton<MatcherPolicy, SignInMatcherPolicy>());

        services.AddAuthentication().AddScheme<SessionAuthenticationOptions, SessionAuthenticationHandler>(SessionAuthentication.Scheme, null);
        SessionPolicies.Add(services.AddAuthorizationBuilder());

        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<GameServerOptions>>((limiter, game) =>
        {
            var limit = game.Value.LoginRateLimit;
            limiter.AddPolicy(SignInPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                http.Connection.RemoteIpAddress?.ToString() ?? "unknown", _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = limit.PermitLimit,
                    Window = limit.Window,
                    QueueLimit = 0,
                }));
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
        var store = app.Services.GetRequiredService<GameStore>();
        store.MigrateAsync().GetAwaiter().GetResult();
        TokenKeyFile.RefuseNewKeyOverAccounts(app.Services.GetRequiredService<IOptions<ServerOptions>>().Value, store);
        app.Services.GetRequiredService<SessionTokens>();
        var endpoint = app.Services.GetRequiredService<IndexPhpEndpoint>();
        // The entry script checks sessions itself, so its requests branch off ahead of the host's authentication (whose
        // sign-in provider handlers would otherwise look at every request) and pass only routing and the rate limiter.
        app.MapWhen(c => c.Request.Path.StartsWithSegments(EntryFolder), branch =>
        {
            branch.UseRouting();
            branch.UseRateLimiter();
            branch.UseEndpoints(e =>
            {
                e.Map(IndexPhpEndpoint.Path, endpoint.HandleAsync).WithMetadata(new EntryScript(SignIn: false));
                e.Map(IndexPhpEndpoint.Path, endpoint.HandleAsync).WithMetadata(new EntryScript(SignIn: true)).RequireRateLimiting(SignInPolicy);
            });
        });
    }
}
