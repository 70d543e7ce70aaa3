using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>One running server per test class, on one storage provider, with the sandbox deposit gateway on.</summary>
public abstract class ServerFixture : IAsyncLifetime
{
    private TestServer? _server;

    /// <summary>The one picture address base the servers of these tests accept for avatars.</summary>
    public const string PictureBase = "https://pictures.example.org/avatars/";

    /// <summary>Null when the provider is not available here (the tests then skip, or fail in CI).</summary>
    protected abstract string? Postgres { get; }

    protected abstract bool Available { get; }

    public TestServer Server
    {
        get
        {
            Require();
            return _server!;
        }
    }

    public abstract void Require();

    public async ValueTask InitializeAsync()
    {
        if (!Available)
            return;
        var options = new TestServerOptions { Postgres = Postgres };
        options.Settings["GameServer:Deposit:Sandbox"] = "true";
        options.Settings["GameServer:AvatarAddresses:0"] = PictureBase;
        _server = await TestServer.StartAsync(options);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}

public sealed class SqliteServerFixture : ServerFixture
{
    protected override string? Postgres => null;

    protected override bool Available => true;

    public override void Require() { }
}

public sealed class PostgresServerFixture : ServerFixture
{
    public const string Variable = "QUILLON_TEST_POSTGRES";
    public const string HowToSet = "set it to a PostgreSQL connection string, e.g. Host=127.0.0.1;Port=55432;Username=postgres;Database=postgres (.ci/run starts one)";

    protected override string? Postgres => Environment.GetEnvironmentVariable(Variable);

    protected override bool Available => !string.IsNullOrWhiteSpace(Postgres);

    public override void Require() => Requires.Env(Variable, HowToSet);
}
