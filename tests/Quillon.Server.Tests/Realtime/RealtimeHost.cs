using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.Common.Sessions;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>The real server host with default settings, shared by the tests of one class.</summary>
public sealed class RealtimeHost() : RealtimeHostBase();

/// <summary>The real server host (<see cref="TestServer"/>) with extra settings given as key/value pairs.</summary>
public class RealtimeHostBase : IAsyncLifetime
{
    private readonly string[] _settings;
    private TestServer? _server;

    public RealtimeHostBase(params string[] settings) => _settings = settings;

    public string BaseUrl { get; private set; } = "";
    public IServiceProvider Services => _server!.Services;
    public TestServer Server => _server!;

    public string Token(string userId) => Services.GetRequiredService<SessionTokens>().Issue(userId);

    public async ValueTask InitializeAsync()
    {
        var options = new TestServerOptions();
        for (var i = 0; i + 1 < _settings.Length; i += 2)
            options.Settings[_settings[i]] = _settings[i + 1];
        _server = await TestServer.StartAsync(options);
        BaseUrl = $"http://127.0.0.1:{_server.Port}";
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null)
            await _server.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}
