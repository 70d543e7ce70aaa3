/*
 * Starts two servers on one PostgreSQL schema with one token key, then uses a single account
 * through both to show that tokens, balances and logouts hold across them. The first server has to
 * be running before the second one's options are built, because they take the schema name from it.
 */
using System.Security.Cryptography;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>Two game server instances over one PostgreSQL database, as a scaled-out deployment runs them.</summary>
[Trait(TestCategory.Name, TestCategory.Cluster)]
[Trait(TestCategory.Name, TestCategory.PostgreSQL)]
public sealed class ScaleOutTests
{
    [Fact]
    public async Task Two_instances_share_accounts_sessions_and_balances()
    {
        var postgres = Requires.Env(PostgresServerFixture.Variable, PostgresServerFixture.HowToSet);
        // Both servers need the same key, or a token issued by one would not be accepted by the
        // other.
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var first = new TestServerOptions { Postgres = postgres };
        first.Settings["Server:TokenKey"] = key;
        await using var a = await TestServer.StartAsync(first);
        var second = new TestServerOptions { Postgres = postgres, PostgresSchema = a.PostgresSchema };
        second.Settings["Server:TokenKey"] = key;
        // Disposal runs in reverse order, so this server stops before the one whose schema it
        // uses.
        await using var b = await TestServer.StartAsync(second);
        using var apiA = new ApiClient(a);
        using var apiB = new ApiClient(b);

        var p = await apiA.GuestAsync();
        Assert.Equal(15000, await apiB.BalanceAsync(p));

        // 200 debits of 100 over both instances at once: exactly 150 fit into 15000.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(i =>
            (i % 2 == 0 ? apiA : apiB).PostAsync("user/join_amount", p.Token, ("user_id", p.Id), ("amount", "100"))));
        Assert.Equal(150, replies.Count(r => r["status"] == "1"));
        // The other 50 must be proper refusals, not server errors.
        Assert.All(replies.Where(r => r["status"] != "1"), r => r.AssertRefused());
        // A debit lost between the instances would leave coins over; one too many would go below
        // zero.
        Assert.Equal(0, await apiA.BalanceAsync(p));

        // A logout on one instance ends the session on the other.
        (await apiB.PostAsync("login/logout", p.Token, ("user_id", p.Id))).AssertOk();
        (await apiA.PostAsync("user/balance", p.Token, ("user_id", p.Id))).AssertRefused();
    }
}
