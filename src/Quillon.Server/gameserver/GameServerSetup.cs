/*
 * Wires the game server into the host in two steps. AddGameServer registers options, storage,
 * sessions and action groups, most of them built only when first asked for. MapGameServer runs on
 * the built app: it migrates the database, checks the token key, builds the services whose failure
 * should stop the start, and then branches off the requests under EntryFolder. Within that branch
 * IndexPhpEndpoint answers, with sign-in actions passing through SignInLimits first.
 */
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server.GameServer.Api;
using Quillon.Server.GameServer.Deposit;
using Quillon.Server.GameServer.Sessions;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime;
using Quillon.Server.Realtime.MatchLog;
using Quillon.Server.Realtime.Referee;
using Quillon.Server.Social;

namespace Quillon.Server.GameServer;

/// <summary>Registers and maps the game server: storage, sessions, endpoints at quillon/index.php, the deposit page.</summary>
public static class GameServerSetup
{
    /// <summary>The folder of the entry script; everything under it is the game server's.</summary>
    public const string EntryFolder = "/quillon";

    public static void AddGameServer(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        // ValidateOnStart has the host check the settings while starting and not at their first
        // use; the validator on the next line is found through the container.
        services.AddOptions<GameServerOptions>().Bind(builder.Configuration.GetSection(GameServerOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<GameServerOptions>, GameServerOptionsValidation>();
        // The social service's pictures are avatars too.
        services.AddOptions<GameServerOptions>().PostConfigure<SocialAddresses>((o, social) =>
        {
            // Post-configuration runs after binding and before validation, so the added address
            // goes through GameServerOptionsValidation too. The Contains test avoids a second
            // entry when the configuration already lists it.
            if (!o.AvatarAddresses.Contains(social.PictureBase))
                o.AvatarAddresses.Add(social.PictureBase);
        });
        services.AddSingleton(sp => StorageProvider.Create(sp.GetRequiredService<IOptions<ServerOptions>>().Value));
        services.AddSingleton<GameStore>();
        // Forwards to the GameStore singleton, as ISessionStates does below; naming the class as
        // the implementation would create a second store.
        services.AddSingleton<IMatchHistory>(sp => sp.GetRequiredService<GameStore>());
        services.AddSingleton<IRoomResults, StoreRoomResults>();
        services.AddOptions<MatchLogOptions>().Bind(builder.Configuration.GetSection(MatchLogOptions.Section)).ValidateDataAnnotations().ValidateOnStart();
        services.AddSingleton<IValidateOptions<MatchLogOptions>, MatchLogOptionsValidation>();
        services.AddSingleton(sp => SeedSeal.Load(sp.GetRequiredService<IOptions<MatchLogOptions>>().Value, sp.GetRequiredService<IOptions<ServerOptions>>().Value.ResolvedDataFolder()));
        services.AddSingleton<IMatchLog, StoreMatchLog>();
        services.AddSingleton<MatchLogPruning>();
        // The hosted service is the same instance as the singleton above, so code that injects
        // MatchLogPruning reaches the one that is running.
        services.AddHostedService(s => s.GetRequiredService<MatchLogPruning>());
        services.AddHostedService<MatchLogWakeUp>();
        services.AddSingleton<TableList>();
        services.AddSingleton<IRoomTables, StoreRoomTables>();
        services.AddSingleton<IPasswordHasher<Account>, PasswordHasher<Account>>();
        services.AddSingleton<ISocialLoginVerifier, SocialLoginVerifier>();
        services.AddSingleton<ISessionEndedNotifier, SessionEndedNotifier>();
        // IndexPhpEndpoint receives these groups as one collection. A group without a registration
        // here has its actions answered with "Unknown action".
        services.AddSingleton<IActionGroup, LoginActions>();
        services.AddSingleton<IActionGroup, ProfileActions>();
        services.AddSingleton<IActionGroup, WalletActions>();
        services.AddSingleton<IActionGroup, MatchActions>();
        services.AddSingleton<IActionGroup, ReplayActions>();
        services.AddSingleton<IActionGroup, TournamentActions>();
        services.AddSingleton<IActionGroup, DepositActions>();
        services.AddSingleton<IndexPhpEndpoint>();

        services.AddSingleton<ISessionStates>(sp => sp.GetRequiredService<GameStore>());
        services.AddSingleton<SessionCheck>();
        services.AddAuthentication().AddScheme<SessionAuthenticationOptions, SessionAuthenticationHandler>(SessionAuthentication.Scheme, null);
        SessionPolicies.Add(services.AddAuthorizationBuilder());

        services.AddSingleton<SignInLimits>();
    }

    public static void MapGameServer(this WebApplication app)
    {
        var store = app.Services.GetRequiredService<GameStore>();
        // Must precede the account query below, which needs the migrated tables. Blocking here
        // keeps the mapping from going on before the migration is done, and a failure is thrown to
        // the caller and stops the start.
        store.MigrateAsync().GetAwaiter().GetResult();
        // A new key would silently end every session of the accounts the database already holds.
        if (TokenKeyFile.WouldBeCreated(app.Services.GetRequiredService<IOptions<ServerOptions>>().Value, out var keyPath) && store.HasAccountsAsync().GetAwaiter().GetResult())
            throw new InvalidOperationException(
                $"{keyPath} is missing but the database holds accounts: restore it, or set Server:TokenKey. A new key would end every session.");
        // Resolved only so that it is built now. It has to stay after the check above, which must
        // see whether the key is missing before anything can create one.
        app.Services.GetRequiredService<SessionTokens>();
        // Runs SeedSeal.Load now, so a failure appears at start and not in the first match that
        // needs it.
        app.Services.GetRequiredService<SeedSeal>();
        // Building the endpoint fills its action table, so two actions with the same route also
        // fail here.
        var endpoint = app.Services.GetRequiredService<IndexPhpEndpoint>();
        var signIns = app.Services.GetRequiredService<SignInLimits>();
        // The entry script checks sessions itself, so its requests branch off ahead of the host's authentication (whose
        // sign-in provider handlers would otherwise look at every request) and ahead of routing: the one script is
        // dispatched here, the sign-in actions through their rate limit whatever the path's spelling.
        var signIn = signIns.Guard(endpoint.HandleAsync);
        // StartsWithSegments compares whole segments and ignores case: "/Quillon/x" enters the
        // branch, "/quillonx" does not. Run ends the pipeline, so other paths under the folder get
        // the 404 below and never reach the host's routing.
        app.MapWhen(c => c.Request.Path.StartsWithSegments(EntryFolder), branch => branch.Run(http =>
        {
            if (!IndexPhpEndpoint.IsEntryScript(http.Request.Path))
            {
                http.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            // "login/ajax_login" goes through the rate limit and "login/logout" goes straight to
            // the endpoint. An unknown action gives null here and is refused by HandleAsync.
            return endpoint.ActionOf(http.Request)?.SignIn == true ? signIn(http) : endpoint.HandleAsync(http);
        }));
    }
}
