/*
 * Checks that a guest device gets its account back by the device credential alone, once its
 * session token no longer works. NewGuestAsync signs in and spends some coins to mark the account,
 * the test then makes the token useless by moving the clock or changing the signing key, and
 * AssertComesBackAsync signs in with the credential. An unknown credential must lead to a fresh
 * account instead.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Microsoft.Extensions.Time.Testing;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>A guest device comes back to its account with its device credential; the signing key is never silently replaced.</summary>
public sealed class DeviceCredentialTests
{
    /// <summary>
    /// With a credential, the form deliberately carries another user_id and name than the first
    /// sign-in, so a match can come from the credential and not from those fields.
    /// </summary>
    private static (string, string)[] GuestForm(string? deviceKey) =>
        deviceKey is null
            ? [("user_id", "123456"), ("name", "Guest123456"), ("avatar_url", "01")]
            : [("user_id", "654321"), ("name", "Guest654321"), ("avatar_url", "01"), ("device_key", deviceKey)];

    private static async Task<(Player Player, string DeviceKey)> NewGuestAsync(ApiClient api)
    {
        var reply = await api.PostAsync("login/social_login", null, GuestForm(null));
        reply.AssertOk();
        Assert.Equal(43, reply["device_key"].Length);
        // The 1234 coins spent next leave 13766, which tells this account from a new one with
        // 15000.
        var p = new Player(reply["user_id"], reply["token"]);
        (await api.PostAsync("user/join_amount", p.Token, ("user_id", p.Id), ("amount", "1234"))).AssertOk();
        return (p, reply["device_key"]);
    }

    /// <summary>Signs in with the credential and checks it is the same account, with its coins, and a working new session.</summary>
    private static async Task AssertComesBackAsync(ApiClient api, Player before, string deviceKey)
    {
        var again = await api.PostAsync("login/social_login", null, GuestForm(deviceKey));
        again.AssertOk();
        Assert.Equal(before.Id, again["user_id"]);
        Assert.Equal("Guest123456", again["name"]);
        // The credential is handed out at the first sign-in; a returning device gets an empty
        // field and must keep the one it has.
        Assert.Equal("", again["device_key"]);
        Assert.Equal(15000 - 1234, await api.BalanceAsync(new Player(again["user_id"], again["token"])));
    }

    [Fact]
    public async Task A_guest_whose_token_expired_comes_back_with_the_device_credential()
    {
        var clock = new FakeTimeProvider(DateTimeOffset.UtcNow);
        // Only SessionTokens is given the fake clock, so advancing it ages the session.
        var options = new TestServerOptions
        {
            ConfigureServices = s => s.AddSingleton(sp => new SessionTokens(sp.GetRequiredService<IOptions<ServerOptions>>(), clock)),
        };
        await using var server = await TestServer.StartAsync(options);
        using var api = new ApiClient(server);
        var (p, key) = await NewGuestAsync(api);

        // The 31 days take the token past its lifetime, as the refusal message below confirms.
        clock.Advance(TimeSpan.FromDays(31));
        var expired = await api.PostAsync("user/balance", p.Token, ("user_id", p.Id));
        expired.AssertRefused();
        Assert.Equal("Sign in again: the session is missing or has expired", expired["message"]);
        await AssertComesBackAsync(api, p, key);
    }

    [Fact]
    public async Task A_guest_comes_back_after_the_signing_key_changed()
    {
        using var folder = new TempFolder();
        Player p;
        string key;
        // The inner scope disposes the first server before the second opens the same folder; the
        // player and the credential are declared outside to outlive it.
        await using (var server = await TestServer.StartAsync(WithNewKey(folder)))
        {
            using var api = new ApiClient(server);
            (p, key) = await NewGuestAsync(api);
        }
        await using var changed = await TestServer.StartAsync(WithNewKey(folder));
        using var again = new ApiClient(changed);
        (await again.PostAsync("user/balance", p.Token, ("user_id", p.Id))).AssertRefused();
        await AssertComesBackAsync(again, p, key);
        // Searches the raw database file, so the credential would be found in whichever table held
        // it as plain text.
        Assert.DoesNotContain(key, await File.ReadAllTextAsync(folder.File("quillon.db"), TestContext.Current.CancellationToken));
    }

    /// <summary>
    /// Draws a new random key per call, so two servers on one folder share the accounts but do not
    /// accept each other's tokens.
    /// </summary>
    private static TestServerOptions WithNewKey(TempFolder folder)
    {
        var options = new TestServerOptions { DataFolder = folder.Path };
        options.Settings["Server:TokenKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        return options;
    }

    /// <summary>
    /// A credential the server does not know (made up, malformed, or from a database that was reset) gets a new guest
    /// account with a new credential, as a first sign-in does: it opens no existing account, and the device can play.
    /// </summary>
    [Theory]
    [InlineData("AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA")]
    [InlineData("short")]
    [InlineData("' OR 1=1 --")]
    public async Task An_unknown_credential_gets_a_new_account(string madeUp)
    {
        await using var server = await TestServer.StartAsync();
        using var api = new ApiClient(server);
        // An existing guest gives a faulty lookup an account to return by mistake, for example
        // with the SQL-like row.
        var (p, key) = await NewGuestAsync(api);
        var reply = await api.PostAsync("login/social_login", null, GuestForm(madeUp));
        reply.AssertOk();
        Assert.NotEqual(p.Id, reply["user_id"]);
        Assert.NotEqual(key, reply["device_key"]);
        Assert.Equal(43, reply["device_key"].Length);
        Assert.Equal(15000, await api.BalanceAsync(new Player(reply["user_id"], reply["token"])));
    }
}
