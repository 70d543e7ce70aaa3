/*
 * Checks behaviour that depends on how a server is set up, so each test starts its own instead of
 * sharing one. Options are filled in before TestServer.StartAsync, and an ApiClient then talks to
 * the running server. Some tests also look behind the HTTP replies, at GameStore or at the data
 * folder. For the authentication test, PathRecorder and SeenPaths work as a pair: the handler adds
 * request paths to the one registered SeenPaths, which the test reads at the end.
 */
using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Quillon.Server.GameServer.Sessions;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime;
using Quillon.Server.Tests.Realtime;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>Behaviour that needs a server of its own: settings, a social verifier, restarts on the same data folder.</summary>
public sealed class ServerSetupTests
{
    /// <summary>
    /// Accepts exactly one token per social id: for 10200300400 that is "token-of-10200300400", so
    /// a token made for another id fails.
    /// </summary>
    private sealed class KnownTokens : ISocialLoginVerifier
    {
        public Task<bool> VerifyAsync(string socialId, string accessToken, CancellationToken ct = default) =>
            Task.FromResult(accessToken == "token-of-" + socialId);
    }

    [Fact]
    public async Task A_verified_social_sign_in_finds_the_same_account_again()
    {
        var options = new TestServerOptions { ConfigureServices = s => s.AddSingleton<ISocialLoginVerifier, KnownTokens>() };
        // The base has to cover the address of sam.png, which the last assertion expects back
        // unchanged.
        options.Settings["GameServer:AvatarAddresses:0"] = "https://pictures.example.org/";
        await using var server = await TestServer.StartAsync(options);
        using var api = new ApiClient(server);
        (string, string)[] Fields(string token) =>
            [("user_id", "10200300400"), ("name", "Sam"), ("avatar_url", "https://pictures.example.org/sam.png"), ("access_token", token)];

        var first = await api.PostAsync("login/social_login", null, Fields("token-of-10200300400"));
        var again = await api.PostAsync("login/social_login", null, Fields("token-of-10200300400"));
        // Same id and name as before, so the token alone decides the refusal.
        var forged = await api.PostAsync("login/social_login", null, Fields("token-of-someone-else"));
        first.AssertOk();
        again.AssertOk();
        forged.AssertRefused();
        Assert.Equal(first["user_id"], again["user_id"]);
        // The starting sum is there once: the second sign-in found the account and did not credit
        // it again.
        Assert.Equal(20000, await api.BalanceAsync(new Player(again["user_id"], again["token"])));
        Assert.Equal("https://pictures.example.org/sam.png", again["avatar"]);
    }

    [Fact]
    public async Task Sign_ins_are_rate_limited_per_client()
    {
        var options = new TestServerOptions();
        options.Settings["GameServer:LoginRateLimit:PermitLimit"] = "3";
        await using var server = await TestServer.StartAsync(options);
        using var api = new ApiClient(server);
        // Failed sign-ins count too: these three use up the whole limit of 3.
        for (var i = 0; i < 3; i++)
            (await api.PostAsync("login/ajax_login", null, ("email", "a@example.org"), ("password", "whatever"))).AssertRefused();
        // The fourth attempt goes to a different sign-in action, which shows that the actions draw
        // on one common count.
        var limited = await api.PostAsync("login/social_login", null, ("user_id", "123456"), ("name", "Guest123456"), ("avatar_url", "01"));
        limited.AssertRefused();
        Assert.Contains("Too many", limited["message"]);
        // Other actions are not limited.
        Assert.Equal("", (await api.PostAsync("user/lead_week", null)).Body);
    }

    [Fact]
    public async Task Deposits_can_be_switched_off()
    {
        var options = new TestServerOptions();
        options.Settings["GameServer:Deposit:Sandbox"] = "false";
        await using var server = await TestServer.StartAsync(options);
        using var api = new ApiClient(server);
        var p = await api.GuestAsync();
        var page = await api.GetTextAsync($"quillon/index.php?user/PaytmGateway/{p.Id}/500");
        Assert.Contains("not available", page);
        // The page must not merely show the message but also leave out anything named a token.
        Assert.DoesNotContain("token", page);
    }

    [Fact]
    public async Task Settings_change_the_economy()
    {
        var options = new TestServerOptions();
        // The 700 coins cover the price of 600 set below, so the purchase at that price can go
        // through, while 5000 is refused.
        options.Settings["GameServer:initCoinsCountGuest"] = "700";
        options.Settings["GameServer:DicePrices:1"] = "600";
        // Sets only the name under key 1, which comes back as the first entry of the list; the
        // count of 8 further down shows that the other tournaments remain.
        options.Settings["GameServer:Tournaments:1:Name"] = "Night Table";
        await using var server = await TestServer.StartAsync(options);
        using var api = new ApiClient(server);
        var p = await api.GuestAsync();
        Assert.Equal(700, await api.BalanceAsync(p));
        (await api.PostAsync("user/update_number", p.Token, ("user_id", p.Id), ("number", "1"), ("amount", "5000"))).AssertRefused();
        (await api.PostAsync("user/update_number", p.Token, ("user_id", p.Id), ("number", "1"), ("amount", "600"))).AssertOk();
        var games = await api.PostAsync("user/all_games", p.Token, ("user_id", p.Id));
        Assert.Equal("Night Table", games.Json.GetProperty("data")[0].GetProperty("name").GetString());
        Assert.Equal(8, games.Json.GetProperty("data").GetArrayLength());
    }

    [Fact]
    public async Task Accounts_and_sessions_survive_a_restart_on_the_same_data_folder()
    {
        // Declared before both servers and therefore disposed after them, so the folder lasts
        // through the restart.
        using var folder = new TempFolder();
        Player p;
        // The block form stops the first server completely before the second one opens the same
        // data folder.
        await using (var first = await TestServer.StartAsync(new TestServerOptions { DataFolder = folder.Path }))
        {
            using var api = new ApiClient(first);
            p = await api.GuestAsync();
            (await api.PostAsync("user/join_amount", p.Token, ("user_id", p.Id), ("amount", "1234"))).AssertOk();
        }
        Assert.True(File.Exists(folder.File("quillon.db")));
        // The key is kept next to the database, which is why the token from the first server still
        // works on the second.
        Assert.True(File.Exists(folder.File("token.key")));
        await using var second = await TestServer.StartAsync(new TestServerOptions { DataFolder = folder.Path });
        using var again = new ApiClient(second);
        // 15000 - 1234 = 13766: the debit made before the restart is still there.
        Assert.Equal(15000 - 1234, await again.BalanceAsync(p));
        Assert.Equal(Quillon.Server.GameServer.Storage.Schema.Current, await second.Services.GetRequiredService<GameStore>().SchemaVersionAsync());
    }

    [Fact]
    public async Task Passwords_are_stored_only_as_slow_hashes()
    {
        await using var server = await TestServer.StartAsync();
        using var api = new ApiClient(server);
        (await api.PostAsync("user/registration", null, ("email", "hash@example.org"), ("password", "plain-text-secret"), ("name", "H"), ("mobile_no", "5551234567"))).AssertOk();
        var store = server.Services.GetRequiredService<GameStore>();
        var login = await store.FindPasswordLoginAsync("hash@example.org");
        Assert.NotNull(login);
        Assert.DoesNotContain("plain-text-secret", login.PasswordHash);
        Assert.True(Convert.FromBase64String(login.PasswordHash)[0] == 0x01, "PBKDF2 (format marker 1)");
        // Searches the raw database as well, beyond the one field that the store returned.
        Assert.DoesNotContain("plain-text-secret", await File.ReadAllTextAsync(Path.Combine(server.DataFolder, "quillon.db"), TestContext.Current.CancellationToken));
    }

    /// <summary>An authentication scheme that handles requests itself, as the sign-in provider's do: it notes each path it is shown.</summary>
    private sealed class PathRecorder(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger, UrlEncoder encoder, SeenPaths seen)
        : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder), IAuthenticationRequestHandler
    {
        /// <summary>
        /// The authentication middleware offers a request to every scheme of this kind. Returning
        /// false says it was not handled, so it goes on through the pipeline and the recorder
        /// changes nothing.
        /// </summary>
        public Task<bool> HandleRequestAsync()
        {
            seen.Paths.Enqueue(Request.Path.Value ?? "");
            return Task.FromResult(false);
        }

        /// <summary>
        /// NoResult means neither success nor failure, so this scheme never signs anyone in or
        /// turns anyone away.
        /// </summary>
        protected override Task<AuthenticateResult> HandleAuthenticateAsync() => Task.FromResult(AuthenticateResult.NoResult());
    }

    /// <summary>
    /// Registered as one instance, because handlers are created anew for requests and could not
    /// keep the list themselves. The queue is concurrent since requests may be served in parallel.
    /// </summary>
    private sealed class SeenPaths
    {
        public readonly ConcurrentQueue<string> Paths = new();
    }

    [Fact]
    public async Task Game_server_and_hub_requests_pass_by_the_request_handlers_of_the_host_authentication()
    {
        var seen = new SeenPaths();
        var options = new TestServerOptions
        {
            ConfigureServices = s =>
            {
                s.AddSingleton(seen);
                s.AddAuthentication().AddScheme<AuthenticationSchemeOptions, PathRecorder>("path-recorder", null);
            },
        };
        await using var server = await TestServer.StartAsync(options);
        using var api = new ApiClient(server);
        var player = await api.GuestAsync();
        // The game request has to succeed, otherwise its absence from the recorded paths would
        // prove nothing.
        Assert.True(await api.BalanceAsync(player) > 0);
        Assert.Contains("<form", await api.GetTextAsync("social/account/signin"), StringComparison.Ordinal);
        await using (var hub = await RoomClient.Connect(server.BaseAddress.ToString().TrimEnd('/'), player.Token, player.Id))
            Assert.Empty(await hub.JoinLobby());
        // Without a token the connection fails at the handshake; this refusal, too, must happen
        // without the recorder being shown the path.
        await using (var anonymous = RoomClient.Build(server.BaseAddress.ToString().TrimEnd('/'), null, "1.4"))
            Assert.Contains("401", (await Assert.ThrowsAsync<WebSocketException>(() => anonymous.StartAsync(TestContext.Current.CancellationToken))).Message, StringComparison.Ordinal);

        // This page is the counter-check: it shows that the recorder was active, as an empty queue
        // would also satisfy the next assertion.
        Assert.Contains("/social/account/signin", seen.Paths);
        Assert.DoesNotContain(seen.Paths, p => p.StartsWith("/quillon", StringComparison.Ordinal) || p.StartsWith(RealtimeSetup.RoomsPath, StringComparison.Ordinal));
    }
}
