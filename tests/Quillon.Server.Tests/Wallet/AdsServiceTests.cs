/*
 * Takes a rewarded advert through its whole life: ads/v1/load gives an ad, show turns it into an
 * impression, complete gives a signed grant, and user/ad_reward on the game server turns the grant
 * into coins. Each step needs the value returned by the one before, and complete succeeds only
 * after the video's length has passed on the ads clock. Every test gets its own host, client and
 * fake clock from InitializeAsync, so daily counts start from zero. The tests check both the
 * replies and the final balance, because a refusal must also leave the coins alone.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Quillon.Server.Ads;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Wallet;

/// <summary>
/// The ads service and the game server together: a rewarded video pays only through a grant the service signed once
/// the video ran its whole length, and the game server credits each grant once.
/// </summary>
public sealed class AdsServiceTests : IAsyncLifetime
{
    /// <summary>
    /// The host has to know these ids. Rewarded and Interstitial are units loaded under App, and an
    /// id that differs only in its last digit is refused.
    /// </summary>
    private const string App = "qads-pub-3141592653589793~1000000001";
    private const string Rewarded = "qads-pub-3141592653589793/2000000001";
    private const string Interstitial = "qads-pub-3141592653589793/2000000002";

    /// <summary>
    /// Stands still until a test advances it, so a watched video is exactly as long as the test
    /// says.
    /// </summary>
    private readonly FakeTimeProvider clock = new(DateTimeOffset.UtcNow);
    private TestServer server = null!;
    private ApiClient api = null!;

    public async ValueTask InitializeAsync()
    {
        // Registered under the AdsSetup.Clock key only, so advancing it does not move the host's
        // unkeyed TimeProvider.
        var options = new TestServerOptions { ConfigureServices = s => s.AddKeyedSingleton<TimeProvider>(AdsSetup.Clock, clock) };
        // A low limit lets a test reach the daily cap with four grants.
        options.Settings["GameServer:Rewards:AdRewardsPerDay"] = "3";
        server = await TestServer.StartAsync(options);
        api = new ApiClient(server);
    }

    public async ValueTask DisposeAsync()
    {
        api.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Posts a form to the ads service. A null token leaves the Authorization header out
    /// altogether, which is how the unauthenticated case is made.
    /// </summary>
    private async Task<ApiReply> AdsAsync(string call, string? token, params (string, string)[] fields)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "ads/v1/" + call)
        {
            Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        if (token != null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await api.SendAsync(request);
    }

    /// <summary>Loads and shows a rewarded video; its impression.</summary>
    private async Task<string> ShowAsync(Player p)
    {
        var ad = await AdsAsync("load", p.Token, ("app_id", App), ("unit_id", Rewarded));
        ad.AssertOk();
        // These values are fixed expectations the other tests build on: they advance the clock by
        // 15 seconds and count 50 coins for each credit.
        Assert.Equal("rewarded", ad["format"]);
        Assert.Equal("15", ad["seconds"]);
        Assert.Equal("50", ad["reward"]);
        Assert.False(string.IsNullOrEmpty(ad["title"]));
        var shown = await AdsAsync("show", p.Token, ("ad", ad["ad"]));
        shown.AssertOk();
        return shown["impression"];
    }

    /// <summary>
    /// Goes to the game server and not to the ads service; the grant string is all that links the
    /// two.
    /// </summary>
    private Task<ApiReply> CreditAsync(Player p, string grant) => api.PostAsync("user/ad_reward", p.Token, ("user_id", p.Id), ("grant", grant));

    [Fact]
    public async Task A_video_watched_to_its_end_credits_its_reward_once()
    {
        var p = await api.GuestAsync();
        var impression = await ShowAsync(p);
        clock.Advance(TimeSpan.FromSeconds(15));
        var done = await AdsAsync("complete", p.Token, ("impression", impression));
        done.AssertOk();
        Assert.Equal("50", done["reward"]);

        var credit = await CreditAsync(p, done["grant"]);
        credit.AssertOk();
        // A guest starts with 15000 coins, and the grant adds 50.
        Assert.Equal("15050", credit["balance"]);
        // The same grant again, or the same video completed again, credits nothing.
        (await CreditAsync(p, done["grant"])).AssertRefused();
        // Completing again is answered normally and may hand out a grant, but crediting it is
        // refused: a video pays once, however often it is completed.
        var again = await AdsAsync("complete", p.Token, ("impression", impression));
        again.AssertOk();
        (await CreditAsync(p, again["grant"])).AssertRefused();
        Assert.Equal(15050, await api.BalanceAsync(p));
    }

    [Fact]
    public async Task A_video_closed_early_a_forged_grant_and_another_players_grant_credit_nothing()
    {
        var p = await api.GuestAsync();
        var other = await api.GuestAsync();
        var impression = await ShowAsync(p);
        // One second short of the 15 the video lasts.
        clock.Advance(TimeSpan.FromSeconds(14));
        var early = await AdsAsync("complete", p.Token, ("impression", impression));
        early.AssertRefused();
        Assert.Equal(AdsEndpoints.ClosedEarly, early["message"]);
        // Another player cannot complete this video, nor credit its grant.
        clock.Advance(TimeSpan.FromSeconds(1));
        (await AdsAsync("complete", other.Token, ("impression", impression))).AssertRefused();
        // The clock now stands at 15 seconds since the show. The earlier refusals, for closing too
        // soon and for the wrong player, did not use up the impression, so its owner can still
        // complete it.
        var grant = (await AdsAsync("complete", p.Token, ("impression", impression)))["grant"];
        (await CreditAsync(other, grant)).AssertRefused();

        // A grant with a bigger amount, signed by nobody; the body of a real grant under a made-up signature; junk.
        var body = Encoding.UTF8.GetString(System.Buffers.Text.Base64Url.DecodeFromChars(grant.Split('.')[0]));
        // Rewrites the amount field from 50 to 1000 and encodes the body again, to be paired below
        // with the signature made for the unchanged body.
        var richer = System.Buffers.Text.Base64Url.EncodeToString(Encoding.UTF8.GetBytes(body.Replace("|50|", "|1000|", StringComparison.Ordinal)));
        foreach (var forged in new[] { richer + "." + grant.Split('.')[1], grant.Split('.')[0] + ".AAAA", "", "x.y.z", new string('a', 5000) })
            (await CreditAsync(p, forged)).AssertRefused();
        // The interstitial's impression earns no grant; a made-up unit or application loads nothing; no token, no advert.
        var inter = await AdsAsync("load", p.Token, ("app_id", App), ("unit_id", Interstitial));
        inter.AssertOk();
        var interShown = await AdsAsync("show", p.Token, ("ad", inter["ad"]));
        // Waits far longer than the rewarded video's length, so the refusal cannot be put down to
        // closing early.
        clock.Advance(TimeSpan.FromMinutes(1));
        (await AdsAsync("complete", p.Token, ("impression", interShown["impression"]))).AssertRefused();
        (await AdsAsync("load", p.Token, ("app_id", App), ("unit_id", "qads-pub-3141592653589793/2000000009"))).AssertRefused();
        (await AdsAsync("load", p.Token, ("app_id", "qads-pub-3141592653589793~1000000002"), ("unit_id", Rewarded))).AssertRefused();
        Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await AdsAsync("load", null, ("app_id", App), ("unit_id", Rewarded))).Status);

        // Both balances are read before the genuine credit below, so any coins paid by the failed
        // attempts would show here.
        Assert.Equal(15000, await api.BalanceAsync(p));
        Assert.Equal(15000, await api.BalanceAsync(other));
        // The real grant still works for its own player, until it expires.
        (await CreditAsync(p, grant)).AssertOk();
    }

    /// <summary>
    /// Checks that a spent grant is remembered for as long as it could be accepted. The ads clock
    /// starts 35 s ahead and gains 15 s during the video, so the grant is signed at 50 s of game
    /// time and lasts until 70 s. At 45 s it is still fresh, and only the record of its use can
    /// refuse it. A record kept for just 20 s after the credit would be gone by then.
    /// </summary>
    [Fact]
    public async Task A_grant_dated_ahead_by_a_skewed_ads_clock_is_still_credited_once()
    {
        // The ads service's clock runs 50 s ahead of the game server's; grants live 20 s.
        var game = new FakeTimeProvider(DateTimeOffset.UtcNow);
        var ads = new FakeTimeProvider(game.GetUtcNow().AddSeconds(35));
        var options = new TestServerOptions
        {
            ConfigureServices = s => s.AddSingleton<TimeProvider>(game).AddKeyedSingleton<TimeProvider>(AdsSetup.Clock, ads),
        };
        options.Settings["Ads:GrantLifetime"] = "00:00:20";
        await using var skewed = await TestServer.StartAsync(options);
        using var client = new ApiClient(skewed);
        var p = await client.GuestAsync();
        // Repeats AdsAsync for this test's own host, since that helper is tied to the client made
        // in InitializeAsync.
        Task<ApiReply> Ads(string call, params (string, string)[] fields)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "ads/v1/" + call)
            {
                Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
            return client.SendAsync(request);
        }
        var ad = await Ads("load", ("app_id", App), ("unit_id", Rewarded));
        var shown = await Ads("show", ("ad", ad["ad"]));
        // Only the ads clock moves; the game server's stays at its start until after the first
        // credit.
        ads.Advance(TimeSpan.FromSeconds(15));
        var grant = (await Ads("complete", ("impression", shown["impression"])))["grant"];

        Task<ApiReply> Credit() => client.PostAsync("user/ad_reward", p.Token, ("user_id", p.Id), ("grant", grant));
        (await Credit()).AssertOk();
        // 45 s later on the game server the grant is still within its lifetime, and still spent.
        game.Advance(TimeSpan.FromSeconds(45));
        (await Credit()).AssertRefused();
        Assert.Equal(15050, await client.BalanceAsync(p));
    }

    [Fact]
    public async Task Grants_are_credited_a_few_times_a_day_and_only_while_fresh()
    {
        var p = await api.GuestAsync();
        var grants = new List<string>();
        // The ads service issues a grant for every finished video, so more exist than may be
        // credited; the daily limit is applied on the game server.
        for (var i = 0; i < 5; i++)
        {
            var impression = await ShowAsync(p);
            clock.Advance(TimeSpan.FromSeconds(15));
            grants.Add((await AdsAsync("complete", p.Token, ("impression", impression)))["grant"]);
        }
        for (var i = 0; i < 3; i++)
            (await CreditAsync(p, grants[i])).AssertOk();
        (await CreditAsync(p, grants[3])).AssertRefused();
        // Three credits of 50 on top of 15000; the fourth, though properly signed, added nothing.
        Assert.Equal(15150, await api.BalanceAsync(p));

        // An advert loaded long ago cannot be shown any more.
        var ad = await AdsAsync("load", p.Token, ("app_id", App), ("unit_id", Rewarded));
        // Eleven minutes is past the time a loaded advert stays usable, so show refuses it.
        clock.Advance(TimeSpan.FromMinutes(11));
        (await AdsAsync("show", p.Token, ("ad", ad["ad"]))).AssertRefused();
        Assert.Equal(15150, await api.BalanceAsync(p));
    }

    [Fact]
    public async Task A_body_that_is_not_a_small_form_is_refused()
    {
        var p = await api.GuestAsync();
        // Built by hand to give the body a chosen size. It is about 100 KB under the ordinary form
        // content type and with a valid player token, so neither of those causes the refusal.
        using var request = new HttpRequestMessage(HttpMethod.Post, "ads/v1/load")
        {
            Content = new StringContent("app_id=" + new string('x', 100_000), Encoding.ASCII, "application/x-www-form-urlencoded"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        (await api.SendAsync(request)).AssertRefused();
        _ = CultureInfo.InvariantCulture;
    }
}
