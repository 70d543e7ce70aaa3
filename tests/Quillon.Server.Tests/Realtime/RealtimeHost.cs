using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Sessions;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>The real server host with default settings.</summary>
public sealed class RealtimeHost() : RealtimeHostBase();

/// <summary>The real server host on a free loopback port with its own data folder and silo.</summary>
public class RealtimeHostBase : IAsyncLifetime
{
    private readonly TempFolder _data = new();
    private readonly string[] _extra;
    private WebApplication? _app;

    public RealtimeHostBase(params string[] extraArgs) => _extra = extraArgs;

    public string BaseUrl { get; private set; } = "";
    public string DataFolder => _data.Path;
    public IServiceProvider Services => _app!.Services;

    public string Token(string userId) => Services.GetRequiredService<SessionTokens>().Issue(userId);

    public async ValueTask InitializeAsync()
    {
        var port = FreePort.Next();
        BaseUrl = $"http://127.0.0.1:{port}";
        _app = ServerHost.Build(["--urls", BaseUrl, "--Server:DataFolder", _data.Path, .. _extra]);
        await _app.StartAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (_app != null)
        {
            await _app.StopAsync();
            await _app.DisposeAsync();
        }
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}
