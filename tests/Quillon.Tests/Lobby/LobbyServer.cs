using System.Net.Http.Json;
using System.Text.Json;
using Quillon.TestSupport;

namespace Quillon.Tests.Lobby;

/// <summary>
/// The real game server and realtime service on loopback, shared by the tests of one class (they run one after another;
/// classes run side by side, each on a server of its own); or (<see cref="At"/>) servers a test started itself, reached
/// at one address.
/// </summary>
public sealed class LobbyServer : IAsyncLifetime
{
    private TestServer? server;
    private string? address;
    private int tables;

    public TestServer Server => server ?? throw new InvalidOperationException("Not started");

    /// <summary>The game's base address of the server (ending in "quillon/").</summary>
    public string GameServerBase => address ?? Server.GameServerBase;

    /// <summary>Servers started elsewhere (processes of a cluster) whose game server answers at <paramref name="gameServerBase"/>.</summary>
    public static LobbyServer At(string gameServerBase) => new() { address = gameServerBase };

    /// <summary>A fresh entry amount per test, so tests of one class never meet in a room left by another.</summary>
    /// <summary>Amounts 600, 700, … the server of these tests lists as tables beside the configuration screen's.</summary>
    public const int TableCount = 80;

    public int NextTable() => 600 + 100 * (Interlocked.Increment(ref tables) % TableCount);

    /// <summary>Upper bound of the realtime service's seat keeping (the server's own an hour when unset).</summary>
    public TimeSpan? MaxSeatKeeping { get; init; }

    public async ValueTask InitializeAsync()
    {
        // Test threads block while they pump frames; the server in this process needs pool threads at once.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        // One test seats a player whose picture address answers nothing.
        var options = new TestServerOptions();
        options.Settings["GameServer:AvatarAddresses:0"] = "http://127.0.0.1:9/";
        if (MaxSeatKeeping is { } keep)
            options.Settings["Realtime:MaxSeatKeeping"] = keep.ToString("c", System.Globalization.CultureInfo.InvariantCulture);
        // Every test meets at a table of its own amount (NextTable), which the server's list must have beside the screen's.
        int[] screen = [500, 1000, 3000, 5000, 10000, 30000, 50000, 100000, 200000, 300000, 400000, 500000, 700000, 1000000];
        int[] amounts = [.. screen, .. Enumerable.Range(1, TableCount).Select(i => 500 + 100 * i)];
        for (int i = 0; i < amounts.Length; i++)
            options.Settings[$"GameServer:TableAmounts:{i}"] = amounts[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
        server = await TestServer.StartAsync(options);
    }

    public async ValueTask DisposeAsync()
    {
        if (server != null)
            await server.DisposeAsync();
    }

    /// <summary>One signed-in action of the game server; its JSON reply.</summary>
    public JsonElement Post(string token, string action, params (string Name, string Value)[] fields)
    {
        using var http = Server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, Server.GameServerBase + "index.php?" + action)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var reply = http.SendAsync(request).GetAwaiter().GetResult();
        return reply.Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
    }

    /// <summary>A new guest account: its user id and session token.</summary>
    public (string UserId, string Token, string Name, string Avatar) SignInGuest(string name, string avatar = "01")
    {
        using var http = new HttpClient();
        var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["user_id"] = "g" + Guid.NewGuid().ToString("N"),
            ["name"] = name,
            ["avatar_url"] = avatar,
        });
        using var reply = http.PostAsync(GameServerBase + "index.php?login/social_login", form).GetAwaiter().GetResult();
        var json = reply.Content.ReadFromJsonAsync<JsonElement>().GetAwaiter().GetResult();
        Assert.Equal("1", json.GetProperty("status").GetString());
        return (json.GetProperty("user_id").GetString()!, json.GetProperty("token").GetString()!,
            json.GetProperty("name").GetString()!, json.GetProperty("avatar").GetString()!);
    }
}
