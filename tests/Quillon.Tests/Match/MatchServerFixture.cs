using Quillon.TestSupport;

namespace Quillon.Tests.Match;

/// <summary>The real server on loopback with a SQLite file, shared by the result report tests.</summary>
public sealed class MatchServerFixture : IAsyncLifetime
{
    public TestServer Server { get; private set; } = null!;

    public async ValueTask InitializeAsync() => Server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
