using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Platform.Network;
using Quillon.TestSupport;

namespace Quillon.Contracts.Tests;

/// <summary>The hub protocol the real server registers, with its options, and the one the game's connections are built with.</summary>
public sealed class HubProtocols : IAsyncLifetime
{
    private TestServer? _server;

    public IHubProtocol Server { get; private set; } = null!;

    public IHubProtocol Client { get; } = HubConnections.Builder("http://127.0.0.1/realtime", "1.4", "token").Services
        .BuildServiceProvider()
        .GetRequiredService<IHubProtocol>();

    public async ValueTask InitializeAsync()
    {
        _server = await TestServer.StartAsync();
        Server = _server.Services.GetServices<IHubProtocol>().Single(p => p.Name == Client.Name);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null)
            await _server.DisposeAsync();
    }
}
