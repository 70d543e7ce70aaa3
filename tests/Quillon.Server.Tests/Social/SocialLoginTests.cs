/*
 * Follows a social account from sign-up to the game server's login, which accepts an access token
 * issued by the social service and answers with a game account. The tests check the normal path, a
 * restart on the same data folder, and tokens that are wrong in one respect each. GraphAsync,
 * FriendAsync and SocialLoginAsync are the shared way to call the service with a token, and
 * SocialFriendsTests uses them too. Each test starts its own server and needs a sign-up before the
 * first sign-in.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Security.Claims;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Quillon.Server.Social;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Social;

/// <summary>The social login service and the game server's check of its tokens, over the real host.</summary>
public sealed class SocialLoginTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// Sends a GET with the bearer token and checks the status itself, putting the path and body in
    /// the failure message. The body is parsed for expected errors too, so an error reply has to be
    /// JSON as well.
    /// </summary>
    internal static async Task<JsonElement> GraphAsync(TestServer server, string token, string path, HttpStatusCode expected = HttpStatusCode.OK)
    {
        using var http = server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, "social/graph/" + path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request, Ct);
        var body = await reply.Content.ReadAsStringAsync(Ct);
        Assert.True(expected == reply.StatusCode, $"{path}: {(int)reply.StatusCode} {body}");
        // The returned element reads from its document, so disposing the document here would make
        // the callers' GetProperty calls throw.
        return JsonDocument.Parse(body).RootElement;
    }

    /// <summary>
    /// Returns the status unchecked, because callers expect refusals as often as success. The id is
    /// the game's user id, not the social one; the default path asks or accepts, and "me/unfriend"
    /// withdraws, declines or ends.
    /// </summary>
    internal static async Task<HttpStatusCode> FriendAsync(TestServer server, string token, string appUserId, string path = "me/friends")
    {
        using var http = server.CreateClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, "social/graph/" + path) { Content = new FormUrlEncodedContent([new("id", appUserId)]) };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await http.SendAsync(request, Ct);
        return reply.StatusCode;
    }

    /// <summary>
    /// The user id and the token are sent as separate fields, so a test can pair one player's id
    /// with another token. Name and avatar fall back to the token's name and "01" where a test
    /// doesn't care.
    /// </summary>
    internal static Task<ApiReply> SocialLoginAsync(ApiClient api, SocialTokens t, string? name = null, string? avatar = null) =>
        api.PostAsync("login/social_login", null, ("user_id", t.SocialId), ("name", name ?? t.Name), ("avatar_url", avatar ?? "01"), ("access_token", t.AccessToken));

    [Theory]
    [InlineData(false)]
    [InlineData(true, Traits = [TestCategory.Name, TestCategory.PostgreSQL])]
    public async Task A_signed_up_player_signs_in_to_the_game_server_once_with_20000_coins_and_reads_the_graph(bool postgres)
    {
        // Only the PostgreSQL run needs the connection setting, so it is checked before a server
        // is started with it.
        if (postgres)
            Requires.Env(PostgresServerFixture.Variable, PostgresServerFixture.HowToSet);
        await using var server = await TestServer.StartAsync(new TestServerOptions
        {
            Postgres = postgres ? Environment.GetEnvironmentVariable(PostgresServerFixture.Variable) : null,
        });
        using var browser = new SocialBrowser(server.BaseAddress);
        await browser.SignUpAsync("ana@example.org", "Ana Lima");
        var tokens = await browser.SignInAsync("ana@example.org");

        Assert.Equal("Ana Lima", (await GraphAsync(server, tokens.AccessToken, "me?fields=name")).GetProperty("name").GetString());
        var picture = (await GraphAsync(server, tokens.AccessToken, "me?fields=picture.width(200).height(200)"))
            .GetProperty("picture").GetProperty("data").GetProperty("url").GetString()!;
        // The address has to be absolute and carry the port this host really listens on. A prefix
        // is compared, so a query may follow the file name.
        Assert.StartsWith($"http://127.0.0.1:{server.Port}/social/picture/{tokens.SocialId}.png", picture);
        // The picture is fetched without adding a bearer token, and the first four bytes are
        // compared with the PNG signature to show that an image came back and not an error page.
        using (var http = server.CreateClient())
        {
            var png = await http.GetByteArrayAsync(picture, Ct);
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        }

        using var api = new ApiClient(server);
        var first = await SocialLoginAsync(api, tokens, avatar: picture);
        first.AssertOk();
        Assert.Equal("Ana Lima", first["name"]);
        Assert.Equal(picture, first["avatar"]);
        // The 20000 coins are the new account's opening balance, read through the game API with
        // the token that the social login returned.
        Assert.Equal(20000, await api.BalanceAsync(new Player(first["user_id"], first["token"])));

        // A fresh sign-in brings new tokens, yet the game account is the same one: it is found by
        // the social id and not created again.
        var again = await SocialLoginAsync(api, await browser.SignInAsync("ana@example.org"));
        again.AssertOk();
        Assert.Equal(first["user_id"], again["user_id"]);
        // Someone else's valid token does not open this account.
        await browser.SignUpAsync("bo@example.org", "Bo");
        // Bo's token is valid in itself, but the login names Ana's social id. It is refused, so
        // the id in the form has to agree with the token's owner.
        var bo = await browser.SignInAsync("bo@example.org");
        (await api.PostAsync("login/social_login", null, ("user_id", tokens.SocialId), ("name", "x"), ("avatar_url", "01"), ("access_token", bo.AccessToken))).AssertRefused();
    }

    [Fact]
    public async Task Tokens_and_accounts_outlive_a_restart_on_the_same_data_folder()
    {
        // Declared before both servers and so disposed after them; the folder must outlast the
        // hosts that keep their files in it.
        using var folder = new TempFolder();
        // The restarted host listens on another port: the issuer stays the same through the public address.
        TestServerOptions Options()
        {
            // Each start gets its own options object with the same folder and address, so nothing
            // set on the first host's options carries over by itself.
            var o = new TestServerOptions { DataFolder = folder.Path };
            o.Settings["Social:PublicAddress"] = "http://quillon.test";
            return o;
        }
        SocialTokens tokens;
        // The block ends the first host before the second opens the same folder. The tokens are
        // declared outside it because they have to survive the restart.
        await using (var first = await TestServer.StartAsync(Options()))
        {
            using var browser = new SocialBrowser(first.BaseAddress);
            await browser.SignUpAsync("ivo@example.org", "Ivo");
            tokens = await browser.SignInAsync("ivo@example.org");
        }
        await using var again = await TestServer.StartAsync(Options());
        // This token was signed by the first host, so it passes only if the second one loads the
        // same signing key from the folder instead of making a new one.
        using var api = new ApiClient(again);
        (await SocialLoginAsync(api, tokens)).AssertOk();
        using var browser2 = new SocialBrowser(again.BaseAddress);
        // No second sign-up takes place: the account itself was kept, with the same social id.
        Assert.Equal(tokens.SocialId, (await browser2.SignInAsync("ivo@example.org")).SocialId);
    }

    /// <summary>Tokens made with the service's own key and claims, but one thing wrong each; the right one passes, as a control.</summary>
    [Fact]
    public async Task The_game_server_refuses_forged_expired_and_other_audience_tokens()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(new TestServerOptions { ConfigureServices = s => s.AddSingleton<TimeProvider>(clock) });
        using var browser = new SocialBrowser(server.BaseAddress);
        using var api = new ApiClient(server);
        await browser.SignUpAsync("gu@example.org", "Gu");
        var real = await browser.SignInAsync("gu@example.org");

        using var rsa = RSA.Create();
        // The service's real private key is read from its data folder, which lets the test sign
        // tokens that differ from genuine ones only where it wants them to.
        rsa.ImportFromPem(await File.ReadAllTextAsync(Path.Combine(server.DataFolder, SocialKeys.SigningFile), Ct));
        var key = new RsaSecurityKey(rsa) { KeyId = new JsonWebToken(real.AccessToken).Kid };
        using var otherRsa = RSA.Create(2048);
        // The foreign key carries the real key id. With another id the token could be refused for
        // naming an unknown key, and the signature itself would go untested.
        var otherKey = new RsaSecurityKey(otherRsa) { KeyId = key.KeyId };
        // Issuer, subject, scope and client match a real token, so only the three parameters can
        // make a difference. The times come from the server's fake clock; an expiresIn of minus
        // two minutes gives a token that ran out two minutes ago.
        string Make(SecurityKey signer, string audience, TimeSpan expiresIn) => new JsonWebTokenHandler().CreateToken(new SecurityTokenDescriptor
        {
            TokenType = "at+jwt",
            Issuer = new JsonWebToken(real.AccessToken).Issuer,
            Audience = audience,
            IssuedAt = clock.GetUtcNow().UtcDateTime.AddMinutes(-1),
            NotBefore = clock.GetUtcNow().UtcDateTime.AddMinutes(-1),
            Expires = clock.GetUtcNow().UtcDateTime + expiresIn,
            Subject = new ClaimsIdentity([new Claim("sub", real.SocialId), new Claim("scope", "public_profile"), new Claim("client_id", "quillon-game")]),
            SigningCredentials = new SigningCredentials(signer, SecurityAlgorithms.RsaSha256),
        });
        // Only the token is swapped and the social id stays Gu's, so a refusal can't come from a
        // mismatch between id and token.
        Task<ApiReply> Login(string token) => SocialLoginAsync(api, real with { AccessToken = token });

        (await Login(Make(key, SocialSetup.Audience, TimeSpan.FromMinutes(5)))).AssertOk();
        (await Login(Make(otherKey, SocialSetup.Audience, TimeSpan.FromMinutes(5)))).AssertRefused();
        (await Login(Make(key, "another-app", TimeSpan.FromMinutes(5)))).AssertRefused();
        (await Login(Make(key, SocialSetup.Audience, TimeSpan.FromMinutes(-2)))).AssertRefused();
        (await Login(real.AccessToken[..^4] + "AAAA")).AssertRefused();

        // The service's own token runs out after its lifetime on the host's clock.
        (await Login(real.AccessToken)).AssertOk();
        // The real token was accepted just before this step, so its refusal afterwards is due to
        // the 61 minutes alone.
        clock.Advance(TimeSpan.FromHours(1) + TimeSpan.FromMinutes(1));
        (await Login(real.AccessToken)).AssertRefused();
    }
}
