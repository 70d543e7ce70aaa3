using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Platform.Web;
using Quillon.Scenes;
using Quillon.Server.Realtime.Referee;
using Quillon.State;
using Quillon.TestSupport;

namespace Quillon.Tests.Scenes;

/// <summary>A guest account on a real game server, used over plain HTTP beside the game.</summary>
internal sealed record MenuAccount(TestServer Server, string UserId, string Token)
{
    public static MenuAccount SignIn(TestServer server, string name = "Guest")
    {
        var reply = PostAsync(server, null, "login/social_login", ("user_id", "g" + Guid.NewGuid().ToString("N")), ("name", name), ("avatar_url", "01"))
            .GetAwaiter().GetResult();
        Assert.Equal("1", reply.GetProperty("status").GetString());
        return new MenuAccount(server, reply.GetProperty("user_id").GetString()!, reply.GetProperty("token").GetString()!);
    }

    /// <summary>Posts as this player (its token and "user_id" first).</summary>
    public JsonElement Post(string action, params (string Name, string Value)[] fields) =>
        PostAsync(Server, Token, action, [("user_id", UserId), .. fields]).GetAwaiter().GetResult();

    /// <summary>
    /// Records a match: the entry of <paramref name="stake"/>, the place as the room's referee writes it, then the
    /// player's report of that place (first place is paid by the server).
    /// </summary>
    public void PlayMatch(int stake, int place)
    {
        var room = "menu-" + Guid.NewGuid().ToString("N")[..12];
        Server.RefereePlacesAsync(room, stake, (UserId, place), ("_BOT1", place == 1 ? 2 : 1)).GetAwaiter().GetResult();
        Assert.Equal("1", Post("user/result_insert", ("amount", stake.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("room_id", room)).GetProperty("status").GetString());
        Assert.Equal("1", Post("user/result_insert1", ("game_id", "1"), ("position", place.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("room_id", room), ("amount", "0"))
            .GetProperty("status").GetString());
    }

    public JsonElement Profile => Post("user/user_data").GetProperty("data");

    private static async Task<JsonElement> PostAsync(TestServer server, string? token, string action, params (string Name, string Value)[] fields)
    {
        using var http = server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, server.GameServerBase + "index.php?" + action)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value))),
        };
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        return text.Length == 0 ? default : JsonSerializer.Deserialize<JsonElement>(text);
    }

    /// <summary>
    /// A headless device signed in as this account the way the login leaves it (the shared state, the stored id and
    /// token), standing in the menu scene. The login scene is a stand-in; the browser records what it was given.
    /// </summary>
    public MenuDevice OpenMenu(string? configDir = null, string name = "Old name", string balance = "1", Action? beforeMenu = null,
        bool waitForTables = true)
    {
        var host = new HeadlessHost("menu", configDir: configDir);
        var browser = new RecordingBrowser();
        host.Run(() =>
        {
            MenuScene.Register();
            GameScene.Register();
            host.Device.Scenes.Register(SignOut.LoginScene, () => _ = new SceneObject("LoginStandIn"));
            WebTransport.Use(host.Device, browser);
            WebApi.ServerBaseAddress = Server.GameServerBase;
            WebApi.SessionToken = Token;
            Settings.SetString("user_ID", UserId);
            var gm = GameManager.Instance;
            gm.UserID = UserId;
            gm.facebookIDMy = UserId;
            gm.nameMy = name;
            gm.Balance = balance;
            gm.avatarIndex = "01";
            gm.avatarMy = Avatar.Picture(1);
            PlayFabManager.Ensure();
            beforeMenu?.Invoke();
        });
        host.Frames(1);
        host.LoadScene(MenuScene.Name);
        // The menu's first reads include the tables' figures, which the play screens show.
        if (waitForTables)
            host.PumpUntil(() => host.Run(() => GameManager.Instance.tables.Version > 0), what: "the published tables");
        return new MenuDevice(host, browser);
    }
}

/// <summary>A device in the menu scene, with the browser it opened addresses in.</summary>
internal sealed class MenuDevice(HeadlessHost host, RecordingBrowser browser) : IDisposable
{
    public HeadlessHost Host => host;
    public RecordingBrowser Browser => browser;

    /// <summary>Pumps until no request of the menu is out any more.</summary>
    public void Settle() => host.PumpUntil(() => !host.IsVisible("MenuSpinner"), 3600, 30, "menu requests answered");

    public void Dispose()
    {
        host.Run(() => PlayFabManager.Instance?.destroy());
        host.Frames(1);
        host.Dispose();
    }
}

/// <summary>Posts and picture downloads go to the real server; the addresses handed to the browser are only recorded.</summary>
internal sealed class RecordingBrowser : IWebTransport
{
    private static HttpWebTransport Inner => HttpWebTransport.Shared;

    public List<string> Opened { get; } = [];

    /// <summary>The addresses posted to, in order (from any thread).</summary>
    public System.Collections.Concurrent.ConcurrentQueue<string> Posted { get; } = new();

    public Task<WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string? bearerToken, CancellationToken ct = default)
    {
        Posted.Enqueue(url);
        return Inner.PostFormAsync(url, fields, bearerToken, ct);
    }

    public Task<WebResponse> GetAsync(string url, CancellationToken ct = default) => Inner.GetAsync(url, ct);
    public Task<WebResponse> GetAsync(string url, string bearerToken, CancellationToken ct = default) => Inner.GetAsync(url, bearerToken, ct);

    public void OpenInBrowser(string url) => Opened.Add(url);
}

/// <summary>A real server of its own for one test class.</summary>
public sealed class MenuServer : IAsyncLifetime
{
    private TestServer? server;

    internal TestServer Server => server ?? throw new InvalidOperationException("Not started");

    public async ValueTask InitializeAsync()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        server = await TestServer.StartAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (server != null)
            await server.DisposeAsync();
    }
}
