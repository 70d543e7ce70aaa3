using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Quillon.Server;
using Quillon.Server.Realtime.Referee;
using Quillon.Server.Social;

namespace Quillon.TestSupport;

/// <summary>
/// The real server (game server and realtime service) on a free loopback port. Storage is a SQLite file in a fresh
/// temp data folder, or a fresh schema of the PostgreSQL database named by <see cref="TestServerOptions.Postgres"/>.
/// Dispose stops the host and removes the folder (and the schema).
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly TempFolder? _folder;
    private readonly string? _postgres;
    private readonly string? _schema;
    private readonly bool _ownsSchema;

    private TestServer(WebApplication app, string dataFolder, TempFolder? folder, int port, string? postgres, string? schema, bool ownsSchema)
    {
        _ownsSchema = ownsSchema;
        App = app;
        DataFolder = dataFolder;
        _folder = folder;
        Port = port;
        _postgres = postgres;
        _schema = schema;
    }

    public WebApplication App { get; }

    public IServiceProvider Services => App.Services;

    /// <summary>
    /// The places of a room's match as its referee writes them, through the store the realtime service uses, for
    /// tests that report results without playing a refereed match.
    /// </summary>
    /// <summary>The service-wide key of a room of the test game version.</summary>
    public static string RoomKey(string room, string version = "test") => version + "/" + room;

    /// <remarks>The start takes every person's entry of <paramref name="stake"/>, as the referee's start does.</remarks>
    public async Task RefereePlacesAsync(string room, long stake, params (string User, int Place)[] places)
    {
        var results = Services.GetRequiredService<IRoomResults>();
        var unpaid = await results.BeginAsync(RoomKey(room), room, RoomKey(room) + "#" + Guid.NewGuid().ToString("N"), stake,
            [.. places.Select(p => new PlaceRecord(p.User, 0))]);
        if (unpaid.Count > 0)
            throw new InvalidOperationException("Not enough coins for the entry: " + string.Join(", ", unpaid));
        await results.RecordAsync(RoomKey(room), [.. places.Select(p => new PlaceRecord(p.User, p.Place))]);
    }

    /// <summary>Makes the game's players <paramref name="userId"/> and <paramref name="otherUserId"/> friends at the social service.</summary>
    public async Task MakeFriendsAsync(string userId, string otherUserId)
    {
        // The service makes its tables after the host has started.
        await Services.GetRequiredService<SocialSchema>().Ready.WaitAsync(TimeSpan.FromSeconds(60)).ConfigureAwait(false);
        await using var scope = Services.CreateAsyncScope();
        var db = scope.ServiceProvider.GetRequiredService<SocialDbContext>();
        string SocialId(string user)
        {
            var id = "9" + user.PadLeft(15, '0')[^15..];
            if (db.Users.Find(id) is null)
                db.Users.Add(new SocialUser { Id = id, Email = id + "@test.invalid", Name = "P" + user, AppUserId = user });
            return id;
        }
        db.Friendships.Add(new SocialFriendship { RequesterId = SocialId(userId), AddresseeId = SocialId(otherUserId), Accepted = true });
        await db.SaveChangesAsync().ConfigureAwait(false);
    }

    /// <summary>The places of a room's match that <see cref="RefereePlacesAsync"/> began, as its referee writes them later.</summary>
    public Task RefereeRecordAsync(string room, params (string User, int Place)[] places) =>
        Services.GetRequiredService<IRoomResults>().RecordAsync(RoomKey(room), [.. places.Select(p => new PlaceRecord(p.User, p.Place))]);

    public int Port { get; }

    /// <summary>"http://127.0.0.1:&lt;port&gt;/"</summary>
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/");

    /// <summary>The server base address the game uses: "http://127.0.0.1:&lt;port&gt;/quillon/".</summary>
    public string GameServerBase => $"http://127.0.0.1:{Port}/quillon/";

    /// <summary>The PostgreSQL schema this server uses; null on SQLite.</summary>
    public string? PostgresSchema => _schema;

    /// <summary>The data folder (quillon.db, token.key).</summary>
    public string DataFolder { get; }

    private string? SchemaConnectionString =>
        _postgres is null ? null : new NpgsqlConnectionStringBuilder(_postgres) { SearchPath = _schema }.ToString();

    /// <summary>The settings that point another host (an operator command) at this server's storage.</summary>
    public string[] StorageArgs => [$"--Server:DataFolder={DataFolder}", $"--Server:PostgresConnectionString={SchemaConnectionString ?? ""}"];

    /// <summary>One statement on this server's database, behind the server's back (a test that damages data on purpose).</summary>
    public async Task ExecSqlAsync(string sql)
    {
        if (SchemaConnectionString is { } pg)
        {
            await ExecPostgresAsync(pg, sql).ConfigureAwait(false);
            return;
        }
        await using var connection = new SqliteConnection($"Data Source={Path.Combine(DataFolder, "quillon.db")};Pooling=false");
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    public static async Task<TestServer> StartAsync(TestServerOptions? options = null)
    {
        options ??= new TestServerOptions();
        var folder = options.DataFolder is null ? new TempFolder() : null;
        var dataFolder = options.DataFolder ?? folder!.Path;
        string? schema = null;
        string? postgres = null;
        try
        {
            if (options.Postgres is { } pg)
            {
                if (options.PostgresSchema is { } shared)
                {
                    schema = shared;
                }
                else
                {
                    schema = "q" + Guid.NewGuid().ToString("N");
                    await ExecPostgresAsync(pg, $"CREATE SCHEMA {schema}").ConfigureAwait(false);
                }
                postgres = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ToString();
            }
            for (var attempt = 0; ; attempt++)
            {
                var port = FreePort.Next();
                var settings = new Dictionary<string, string?>
                {
                    ["urls"] = $"http://127.0.0.1:{port}",
                    ["Server:DataFolder"] = dataFolder,
                    ["Server:PostgresConnectionString"] = postgres ?? "",
                    ["GameServer:LoginRateLimit:PermitLimit"] = "1000000",
                    ["GameServer:GuestSignUpsPerAddressPerDay"] = "1000000",
                    ["Realtime:MaxConnectionsPerAddress"] = "1000000",
                    ["Logging:LogLevel:Default"] = "Warning",
                };
                foreach (var (key, value) in options.Settings)
                    settings[key] = value;
                var args = settings.Select(kv => $"--{kv.Key}={kv.Value}").ToArray();
                var app = ServerHost.Build(args, builder =>
                {
                    options.ConfigureServices?.Invoke(builder.Services);
                    options.Configure?.Invoke(builder);
                });
                try
                {
                    await app.StartAsync().ConfigureAwait(false);
                    return new TestServer(app, dataFolder, folder, port, options.Postgres, schema, options.PostgresSchema is null);
                }
                // A port (the web server's or the silo's) was taken between picking and binding.
                catch (Exception e) when (attempt < 5 && TakenPort(e))
                {
                    await app.DisposeAsync().ConfigureAwait(false);
                }
            }
        }
        catch
        {
            if (schema is not null && options.PostgresSchema is null)
                await DropSchemaAsync(options.Postgres!, schema).ConfigureAwait(false);
            folder?.Dispose();
            throw;
        }
    }

    private static bool TakenPort(Exception e) => e switch
    {
        IOException or AddressInUseException => true,
        AggregateException all => all.InnerExceptions.Any(TakenPort),
        _ => e.InnerException is { } inner && TakenPort(inner),
    };

    /// <summary>An HTTP client for this server (base address set).</summary>
    public HttpClient CreateClient() => new() { BaseAddress = BaseAddress };

    public async ValueTask DisposeAsync()
    {
        try
        {
            await App.StopAsync().ConfigureAwait(false);
        }
        finally
        {
            await App.DisposeAsync().ConfigureAwait(false);
            if (_schema is not null && _ownsSchema)
                await DropSchemaAsync(_postgres!, _schema).ConfigureAwait(false);
            _folder?.Dispose();
        }
    }

    private static async Task DropSchemaAsync(string connectionString, string schema)
    {
        try { await ExecPostgresAsync(connectionString, $"DROP SCHEMA IF EXISTS {schema} CASCADE").ConfigureAwait(false); }
        catch (NpgsqlException) { }
    }

    private static async Task ExecPostgresAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync().ConfigureAwait(false);
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync().ConfigureAwait(false);
    }
}
