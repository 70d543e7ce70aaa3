/*
 * Walks a fixed table of sign-ups from two loopback addresses through a server limited to three
 * new accounts per address per day. Each step names its client, the kind of account, the social
 * identity and the refusal expected, if any. The steps share one server and its daily counts, so
 * their order matters: a step passes or is refused because of those before it. The ledger is read
 * around each step to show that a refused sign-up brings in no coins.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Api;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Abuse;

/// <summary>
/// Every new account brings its opening coins, which losing matches can pass on to one account: one address makes a
/// bounded number of accounts a day, guests and e-mail registrations together, however it mixes them; another
/// address is served as before.
/// </summary>
public sealed class SignUpFarmTests : IAsyncLifetime
{
    private const int PerDay = 3;
    private TestServer? _server;

    /// <summary>
    /// xUnit awaits this before the test, which is why the test may take _server as set. The limit
    /// has to be in the options before the server starts.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        var options = new TestServerOptions();
        options.Settings["GameServer:GuestSignUpsPerAddressPerDay"] = PerDay.ToString(CultureInfo.InvariantCulture);
        _server = await TestServer.StartAsync(options);
    }

    public async ValueTask DisposeAsync()
    {
        // Still null when the start itself threw.
        if (_server is not null)
            await _server.DisposeAsync();
    }

    /// <summary>
    /// Takes the HttpClient as an argument because the client's handler decides which source
    /// address the server sees.
    /// </summary>
    private static async Task<ApiReply> PostFrom(HttpClient http, string route, params (string, string)[] fields)
    {
        using var response = await http.PostAsync("quillon/index.php?" + route,
            new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))), TestContext.Current.CancellationToken);
        return new ApiReply(response.StatusCode, await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken), null);
    }

    /// <summary>
    /// NewSocial and ReturningSocial send the same request; what differs is whether an earlier step
    /// already made that identity's account.
    /// </summary>
    private enum Kind { Guest, Email, NewSocial, ReturningSocial }

    private static Task<ApiReply> SignUp(HttpClient http, Kind kind, string inviteCode, SocialTokens social)
    {
        // A fresh e-mail address per call, so a registration is not turned down as a duplicate
        // instead of by the limit.
        var unique = Guid.NewGuid().ToString("N")[..10];
        return kind switch
        {
            Kind.Guest => PostFrom(http, "login/social_login", ("user_id", "123456"), ("name", "Guest123456"), ("avatar_url", "01")),
            Kind.Email => PostFrom(http, "user/registration", ("email", $"f{unique}@example.org"), ("password", "secret-pass"), ("name", "Farm"),
                ("mobile_no", "+44" + Random.Shared.NextInt64(1_000_000_000, 9_999_999_999)), ("invite_code", inviteCode)),
            _ => PostFrom(http, "login/social_login", ("user_id", social.SocialId), ("name", social.Name), ("avatar_url", "01"), ("access_token", social.AccessToken)),
        };
    }

    [Fact]
    public async Task One_address_makes_a_bounded_number_of_accounts_a_day_whatever_their_kind()
    {
        var server = _server!;
        var home = LoopbackSource.Address(0, 0, 1);
        var other = LoopbackSource.Address(0, 77, 9);
        using var fromHome = new HttpClient(LoopbackSource.Handler(home)) { BaseAddress = server.BaseAddress };
        using var fromOther = new HttpClient(LoopbackSource.Handler(other)) { BaseAddress = server.BaseAddress };
        using var browser = new SocialBrowser(server.BaseAddress);
        var socials = new List<SocialTokens>();
        // Both identities are signed up and hold tokens before the steps begin; their game
        // accounts come only with the social_login steps.
        foreach (var name in new[] { "Sa", "Sb" })
        {
            await browser.SignUpAsync(name + "@example.org", name);
            socials.Add(await browser.SignInAsync(name + "@example.org"));
        }
        // The inviter signs up from the other address and so uses one of its three places. The two
        // steps from there at the end of the table fill the rest: 1 + 2 = 3. Another new account
        // from that address would need a higher PerDay.
        var inviter = await PostFrom(fromOther, "login/social_login", ("user_id", "123456"), ("name", "Inviter"), ("avatar_url", "01"));
        inviter.AssertOk();
        using var api = new ApiClient(server);
        var profile = await api.PostAsync("user/user_data", inviter["token"], ("user_id", inviter["user_id"]));
        var code = profile.Json.GetProperty("data").GetProperty("referal").GetString()!;
        // Three new accounts a day from home, in any mix; a returning player always signs in.
        (HttpClient From, Kind Kind, SocialTokens Social, string? Refusal)[] steps =
        [
            (fromHome, Kind.Email, socials[0], null),
            (fromHome, Kind.NewSocial, socials[0], null),
            (fromHome, Kind.Guest, socials[0], null),
            (fromHome, Kind.Email, socials[0], ProfileActions.TooManySignUps),
            (fromHome, Kind.NewSocial, socials[1], ProfileActions.TooManySignUps),
            (fromHome, Kind.Guest, socials[0], "Too many new guest accounts from this address today; try again tomorrow"),
            (fromHome, Kind.ReturningSocial, socials[0], null),
            (fromOther, Kind.Email, socials[0], null),
            (fromOther, Kind.NewSocial, socials[1], null),
        ];
        var store = server.Services.GetRequiredService<GameStore>();
        foreach (var (from, kind, social, refusal) in steps)
        {
            // Taken anew at each step, since accepted sign-ups may raise the total.
            var before = (await store.CheckLedgerAsync()).BroughtIn;
            var reply = await SignUp(from, kind, code, social);
            // Refusals also come as HTTP 200, so the status code alone does not tell the two
            // outcomes apart.
            Assert.Equal(HttpStatusCode.OK, reply.Status);
            // A null refusal means the step must succeed, and the ledger comparison below is
            // skipped.
            if (refusal is null)
            {
                reply.AssertOk();
                continue;
            }
            reply.AssertRefused(refusal);
            // An equal total shows that the refused request left no opening coins behind.
            Assert.Equal(before, (await store.CheckLedgerAsync()).BroughtIn);
        }
        Assert.True((await store.CheckLedgerAsync()).Holds);
    }
}
