using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Authentication.Cookies;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Identity;
using Microsoft.AspNetCore.Mvc;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.EntityFrameworkCore;
using Microsoft.EntityFrameworkCore.Infrastructure;
using Microsoft.EntityFrameworkCore.Storage;
using Microsoft.Extensions.Options;
using Microsoft.IdentityModel.Tokens;
using Npgsql;
using OpenIddict.Abstractions;
using OpenIddict.EntityFrameworkCore.Models;
using OpenIddict.Server;
using Quillon.Server.Common;
using Quillon.Server.Realtime;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Quillon.Server.Social;

/// <summary>
/// Registers and maps the social login service under /social: an OpenID Connect provider with its own accounts,
/// sign-in and sign-up pages, the permission question, friendships and the graph requests the game reads.
/// </summary>
public static class SocialSetup
{
    public const string CookieScheme = "QuillonSocial";
    public const string FormPolicy = "social-forms";

    /// <summary>The service key of the social service's PostgreSQL data source and its connection check.</summary>
    private const string PostgresKey = "social";

    /// <summary>The audience of every access token: the game server, which checks it before it hands out an account.</summary>
    public const string Audience = "quillon-game-server";

    /// <summary>The game's registered redirect: the loopback interface on any port (the port is the game's choice).</summary>
    public const string LoopbackRedirect = "http://127.0.0.1/callback";

    /// <summary>
    /// The provider's registered scopes and a new client's permissions both come from this list, so
    /// they agree when the client is created.
    /// </summary>
    public static readonly string[] Scopes = [.. SocialPages.Permissions.Select(p => p.Scope)];

    public static void AddSocial(this WebApplicationBuilder builder)
    {
        var services = builder.Services;
        var section = builder.Configuration.GetSection(SocialOptions.Section);
        services.AddOptions<SocialOptions>().Bind(section).ValidateOnStart();
        services.AddSingleton<IValidateOptions<SocialOptions>, SocialOptionsValidation>();
        // Read once here for what must be known while the services are registered (addresses, transport security).
        var settings = section.Get<SocialOptions>() ?? new SocialOptions();
        var addresses = SocialAddresses.From(settings, builder.Configuration[WebHostDefaults.ServerUrlsKey]);
        services.AddSingleton(addresses);

        // The service's own PostgreSQL pool belongs to the host: it is closed when the host is disposed.
        services.AddKeyedSingleton(PostgresKey, (sp, _) => NpgsqlDataSource.Create(sp.GetRequiredService<IOptions<ServerOptions>>().Value.PostgresConnectionString));
        services.AddKeyedSingleton(PostgresKey, (sp, key) => new LiveConnection(sp.GetRequiredKeyedService<NpgsqlDataSource>(key).Clear,
            new NpgsqlConnectionStringBuilder(sp.GetRequiredService<IOptions<ServerOptions>>().Value.PostgresConnectionString).MaxPoolSize));
        services.AddDbContext<SocialDbContext>((sp, o) =>
        {
            var server = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            if (string.IsNullOrWhiteSpace(server.PostgresConnectionString))
                o.UseSqlite("Data Source=" + Path.Combine(server.ResolvedDataFolder(), "social.db"));
            else
                o.UseNpgsql(sp.GetRequiredKeyedService<NpgsqlDataSource>(PostgresKey)).AddInterceptors(sp.GetRequiredKeyedService<LiveConnection>(PostgresKey));
            o.UseOpenIddict();
        });
        services.AddScoped<SocialDirectory>();
        services.AddSingleton<SocialSchema>();
        services.AddSingleton<IFriendships, SocialFriendships>();
        services.AddSingleton<IPasswordHasher<SocialUser>, PasswordHasher<SocialUser>>();

        var dataFolder = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>()?.ResolvedDataFolder()
            ?? new ServerOptions().ResolvedDataFolder();
        services.AddDataProtection().PersistKeysToFileSystem(new DirectoryInfo(Path.Combine(dataFolder, "social-keys")));
        services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "quillon_social_af";
            o.Cookie.Path = SocialOptions.PathBase;
        });
        services.AddAuthentication().AddCookie(CookieScheme, o =>
        {
            o.Cookie.Name = "quillon_social";
            o.Cookie.Path = SocialOptions.PathBase;
            o.Cookie.HttpOnly = true;
            o.Cookie.SameSite = SameSiteMode.Lax;
            o.LoginPath = SocialOptions.PathBase + "/account/signin";
            o.ExpireTimeSpan = TimeSpan.FromDays(14);
            o.SlidingExpiration = true;
        });

        services.AddOpenIddict()
            .AddCore(o =>
            {
                o.UseEntityFrameworkCore().UseDbContext<SocialDbContext>();
                o.ReplaceApplicationManager(typeof(LoopbackApplicationManager<>));
            })
            .AddServer(o =>
            {
                o.SetIssuer(addresses.Issuer);
                o.SetAuthorizationEndpointUris("social/connect/authorize").SetTokenEndpointUris("social/connect/token")
                    .SetConfigurationEndpointUris("social/.well-known/openid-configuration").SetJsonWebKeySetEndpointUris("social/.well-known/jwks");
                o.AllowAuthorizationCodeFlow().RequireProofKeyForCodeExchange().AllowRefreshTokenFlow();
                // A plain challenge is the verifier itself: whoever sees the authorisation request could redeem the code.
                o.Configure(server => server.CodeChallengeMethods.Remove(CodeChallengeMethods.Plain));
                o.RegisterScopes([.. Scopes, OpenIddictConstants.Scopes.OfflineAccess]);
                o.DisableAccessTokenEncryption();
                var aspNet = o.UseAspNetCore().EnableAuthorizationEndpointPassthrough().EnableTokenEndpointPassthrough();
                if (!settings.RequireHttps)
                    aspNet.DisableTransportSecurityRequirement();
            })
            .AddValidation(o =>
            {
                o.UseLocalServer();
                o.AddAudiences(Audience);
                o.UseAspNetCore();
            });
        services.AddOptions<OpenIddictServerOptions>().Configure<IOptions<SocialOptions>, IOptions<ServerOptions>>((o, social, server) =>
        {
            var folder = server.Value.ResolvedDataFolder();
            o.SigningCredentials.Add(new SigningCredentials(SocialKeys.Signing(social.Value, folder), SecurityAlgorithms.RsaSha256));
            o.EncryptionCredentials.Add(new EncryptingCredentials(SocialKeys.Encryption(social.Value, folder),
                SecurityAlgorithms.Aes256KW, SecurityAlgorithms.Aes256CbcHmacSha512));
            o.AccessTokenLifetime = social.Value.AccessTokenLifetime;
            o.RefreshTokenLifetime = social.Value.RefreshTokenLifetime;
        });

        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<SocialOptions>>((limiter, social) =>
            limiter.AddPolicy(FormPolicy, http => RateLimitPartition.GetFixedWindowLimiter(
                "social:" + (http.Connection.RemoteIpAddress?.ToString() ?? "unknown"), _ => new FixedWindowRateLimiterOptions
                {
                    PermitLimit = social.Value.FormRateLimit,
                    Window = TimeSpan.FromMinutes(1),
                    QueueLimit = 0,
                })));
    }

    public static void MapSocial(this WebApplication app)
    {
        // The keys are read (or made) now, so a bad key setting stops the start rather than the first sign-in.
        _ = app.Services.GetRequiredService<IOptions<OpenIddictServerOptions>>().Value;
        var schema = app.Services.GetRequiredService<SocialSchema>();
        schema.SetUpAfterStart(() => CreateTablesAndClientAsync(app.Services));
        // Ahead of authentication, whose sign-in provider handlers answer some of these paths themselves.
        app.UseWhen(c => c.Request.Path.StartsWithSegments(SocialOptions.PathBase), branch => branch.Use(async (context, next) =>
        {
            await schema.Ready.WaitAsync(context.RequestAborted).ConfigureAwait(false);
            await next(context).ConfigureAwait(false);
        }));
        // Every form here (sign-in, permission question, token exchange) is small; larger bodies are cut off as they are read.
        var group = app.MapGroup(SocialOptions.PathBase).WithMetadata(new RequestSizeLimitAttribute(SocialAccountEndpoints.MaxFormBytes));
        SocialAccountEndpoints.Map(group);
        SocialAuthorizationEndpoints.Map(group);
        GraphEndpoints.Map(group);
    }

    /// <summary>
    /// Serialises the set-up of several instances on one database: PostgreSQL's advisory lock for this schema, or
    /// SQLite's write lock, both held by the open transaction.
    /// </summary>
    private const string PostgresSetupLock = "SELECT pg_advisory_xact_lock(7215002, hashtext(current_schema()))";

    /// <summary>Whether the service's tables exist (the game server's tables may share the database).</summary>
    private static async Task<bool> HasTablesAsync(SocialDbContext db)
    {
        await using var command = db.Database.GetDbConnection().CreateCommand();
        command.Transaction = db.Database.CurrentTransaction?.GetDbTransaction();
        command.CommandText = db.Database.IsSqlite()
            ? "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'social_users'"
            : "SELECT count(*) FROM information_schema.tables WHERE table_schema = current_schema() AND table_name = 'social_users'";
        return Convert.ToInt64(await command.ExecuteScalarAsync().ConfigureAwait(false), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    private static async Task CreateTablesAndClientAsync(IServiceProvider services)
    {
        await using var scope = services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<SocialDbContext>();
        var creator = db.GetService<IRelationalDatabaseCreator>();
        if (!await creator.ExistsAsync().ConfigureAwait(false))
            await creator.CreateAsync().ConfigureAwait(false);
        // Tables and the game's client are made under the lock, so instances starting together make them once.
        await using var tx = await db.Database.BeginTransactionAsync().ConfigureAwait(false);
        if (!db.Database.IsSqlite())
            await db.Database.ExecuteSqlRawAsync(PostgresSetupLock).ConfigureAwait(false);
        if (!await HasTablesAsync(db).ConfigureAwait(false))
            await creator.CreateTablesAsync().ConfigureAwait(false);
        await RegisterClientAsync(scope.ServiceProvider).ConfigureAwait(false);
        await tx.CommitAsync().ConfigureAwait(false);
    }

    private static async Task RegisterClientAsync(IServiceProvider services)
    {
        var clientId = services.GetRequiredService<IOptions<SocialOptions>>().Value.ClientId;
        var apps = services.GetRequiredService<IOpenIddictApplicationManager>();
        if (await apps.FindByClientIdAsync(clientId).ConfigureAwait(false) is not null)
            return;
        var client = new OpenIddictApplicationDescriptor
        {
            ClientId = clientId,
            ClientType = ClientTypes.Public,
            ConsentType = ConsentTypes.Explicit,
            DisplayName = "Quillon",
            RedirectUris = { new Uri(LoopbackRedirect) },
            Permissions =
            {
                Permissions.Endpoints.Authorization,
                Permissions.Endpoints.Token,
                Permissions.GrantTypes.AuthorizationCode,
                Permissions.GrantTypes.RefreshToken,
                Permissions.ResponseTypes.Code,
            },
            Requirements = { Requirements.Features.ProofKeyForCodeExchange },
        };
        foreach (var scope2 in Scopes)
            client.Permissions.Add(Permissions.Prefixes.Scope + scope2);
        await apps.CreateAsync(client).ConfigureAwait(false);
    }
}
