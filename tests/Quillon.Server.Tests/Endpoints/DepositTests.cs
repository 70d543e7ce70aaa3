/*
 * Checks deposit links on servers started per test, because the settings and the row counts must
 * not be shared with other tests. Sandbox builds the settings, and ConfirmTokenAsync takes a link
 * as far as the token that the confirm route expects, so that a test can post it once, repeatedly
 * or in parallel. The storage test also opens the server's SQLite file directly and calls
 * GameStore with times of its own.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.Common.Sessions;
using Quillon.Server.GameServer.Storage;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>The deposit links on servers of their own: the standalone default, the daily limit, what opening a page stores.</summary>
public sealed class DepositTests
{
    /// <summary>
    /// A null limit leaves the setting out, so the server's own default applies.
    /// </summary>
    private static TestServerOptions Sandbox(string? dailyLimit = null)
    {
        var options = new TestServerOptions();
        options.Settings["GameServer:Deposit:Sandbox"] = "true";
        if (dailyLimit is not null)
            options.Settings["GameServer:Deposit:DailyLimit"] = dailyLimit;
        return options;
    }

    /// <summary>
    /// Makes a link, opens its page and reads the token from the form's hidden field. A page
    /// without the form gives an empty string instead of failing here, since an unmatched group has
    /// an empty value; the confirmation that follows then fails the test.
    /// </summary>
    private static async Task<string> ConfirmTokenAsync(ApiClient api, Player p, int amount)
    {
        var link = await api.PostAsync("user/deposit_link", p.Token, ("user_id", p.Id), ("amount", amount.ToString(CultureInfo.InvariantCulture)));
        link.AssertOk();
        var page = await api.GetTextAsync("quillon/" + link["url"]);
        return Regex.Match(page, "name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;
    }

    [Fact]
    public async Task A_standalone_server_has_no_sandbox_gateway_by_default()
    {
        await using var server = await TestServer.StartAsync();
        using var api = new ApiClient(server);
        var p = await api.GuestAsync();
        var link = await api.PostAsync("user/deposit_link", p.Token, ("user_id", p.Id), ("amount", "500"));
        link.AssertRefused();
        Assert.Equal("Deposits are not available", link["message"]);
        var page = await api.GetTextAsync($"quillon/index.php?user/PaytmGateway/{p.Id}/500/{Secrets.New()}");
        Assert.Contains("not available", page);
        Assert.DoesNotContain("name=\"token\"", page);
        // The confirm route is posted to directly, as it must refuse on its own and not rely on
        // the page hiding the form.
        Assert.Contains("not available", (await api.PostAsync("user/PaytmGateway/confirm", null, ("token", Secrets.New()))).Body);
        Assert.Equal(15000, await api.BalanceAsync(p));
    }

    [Fact]
    public async Task Sandbox_deposits_stop_at_the_daily_limit_per_account()
    {
        // With a limit of 1000, the 700 confirmed first leaves 300: a link for 301 is refused, one
        // for 300 is made, and after it even 1 coin is too much.
        await using var server = await TestServer.StartAsync(Sandbox(dailyLimit: "1000"));
        using var api = new ApiClient(server);
        var p = await api.GuestAsync();
        var other = await api.GuestAsync();
        var first = await ConfirmTokenAsync(api, p, 700);
        Assert.Contains("Payment confirmed", (await api.PostAsync("user/PaytmGateway/confirm", null, ("token", first))).Body);
        // A link over what is left today is not even made; one within it is.
        (await api.PostAsync("user/deposit_link", p.Token, ("user_id", p.Id), ("amount", "301"))).AssertRefused();
        var rest = await ConfirmTokenAsync(api, p, 300);
        Assert.Contains("Payment confirmed", (await api.PostAsync("user/PaytmGateway/confirm", null, ("token", rest))).Body);
        Assert.Equal(16000, await api.BalanceAsync(p));
        (await api.PostAsync("user/deposit_link", p.Token, ("user_id", p.Id), ("amount", "1"))).AssertRefused();
        // The limit is per account.
        var theirs = await ConfirmTokenAsync(api, other, 1000);
        Assert.Contains("Payment confirmed", (await api.PostAsync("user/PaytmGateway/confirm", null, ("token", theirs))).Body);
        Assert.Equal(16000, await api.BalanceAsync(other));
    }

    [Fact]
    public async Task Parallel_confirmations_of_one_link_credit_once()
    {
        await using var server = await TestServer.StartAsync(Sandbox());
        using var api = new ApiClient(server);
        var p = await api.GuestAsync();
        var token = await ConfirmTokenAsync(api, p, 900);
        // WhenAll enumerates the query and so starts the 50 posts without waiting for one another.
        // One success and a balance of 15000 + 900 show that checking and using up the token
        // cannot be split by a second request.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => api.PostAsync("user/PaytmGateway/confirm", null, ("token", token))));
        Assert.Single(replies, r => r.Body.Contains("Payment confirmed", StringComparison.Ordinal));
        Assert.Equal(15900, await api.BalanceAsync(p));
    }

    [Fact]
    public async Task Opening_pages_stores_nothing_and_expired_links_are_removed_through_an_index()
    {
        await using var server = await TestServer.StartAsync(Sandbox());
        using var api = new ApiClient(server);
        var p = await api.GuestAsync();
        var link = await api.PostAsync("user/deposit_link", p.Token, ("user_id", p.Id), ("amount", "500"));
        // A second connection to the server's own file counts the stored rows themselves, which no
        // reply of the server would reveal.
        await using var db = new SqliteConnection($"Data Source={Path.Combine(server.DataFolder, "quillon.db")}");
        await db.OpenAsync(TestContext.Current.CancellationToken);
        Assert.Equal(1L, await ScalarAsync(db, "SELECT COUNT(*) FROM deposits"));
        // Each round opens the real link, one with a made-up secret and one with no secret; after
        // 60 openings the single row of the real link must still be alone.
        for (var i = 0; i < 20; i++)
        {
            await api.GetTextAsync("quillon/" + link["url"]);
            await api.GetTextAsync($"quillon/index.php?user/PaytmGateway/{p.Id}/500/{Secrets.New()}");
            await api.GetTextAsync($"quillon/index.php?user/PaytmGateway/{p.Id}/{i + 1}");
        }
        Assert.Equal(1L, await ScalarAsync(db, "SELECT COUNT(*) FROM deposits"));
        // Only the hash of the link's secret is stored.
        var secret = link["url"][(link["url"].LastIndexOf('/') + 1)..];
        Assert.Equal(0L, await ScalarAsync(db, $"SELECT COUNT(*) FROM deposits WHERE token_hash = '{secret}'"));

        // A link made after the lifetime of an older one removes it.
        var store = server.Services.GetRequiredService<GameStore>();
        var other = await api.GuestAsync();
        var old = Secrets.New();
        // Times are passed in, so nothing has to wait: this link is created at 1000, and the next
        // call removes unconfirmed links from before 1500.
        await store.CreateDepositLinkAsync(Secrets.Hash(old), long.Parse(other.Id, CultureInfo.InvariantCulture), 100, now: 1000, expiredBefore: 0);
        // The next account id is used because a new link also replaces the same account's unused
        // one, which would hide whether expiry did the removal.
        await store.CreateDepositLinkAsync(Secrets.Hash(Secrets.New()), long.Parse(other.Id, CultureInfo.InvariantCulture) + 1, 100, now: 2000, expiredBefore: 1500);
        // With createdSince at 0 the lookup would accept a link from 1000, so null means that the
        // row is gone, not just too old.
        Assert.Null(await store.OpenDepositLinkNameAsync(Secrets.Hash(old), long.Parse(other.Id, CultureInfo.InvariantCulture), 100, createdSince: 0));
        // SQLite only explains this DELETE and does not run it; column 3 of the plan holds the
        // readable detail that names the index.
        var plan = await ScalarAsync(db, "EXPLAIN QUERY PLAN DELETE FROM deposits WHERE confirmed_at IS NULL AND created_at < 5", column: 3);
        Assert.Contains("USING INDEX deposits_pending", (string)plan!, StringComparison.Ordinal);
    }

    /// <summary>
    /// Reads one column of the first row, or null when there is no row. SQLite integers arrive as
    /// long, hence the 1L and 0L in the comparisons.
    /// </summary>
    private static async Task<object?> ScalarAsync(SqliteConnection db, string sql, int column = 0)
    {
        await using var command = db.CreateCommand();
        command.CommandText = sql;
        await using var reader = await command.ExecuteReaderAsync(TestContext.Current.CancellationToken);
        return await reader.ReadAsync(TestContext.Current.CancellationToken) ? reader.GetValue(column) : null;
    }
}
