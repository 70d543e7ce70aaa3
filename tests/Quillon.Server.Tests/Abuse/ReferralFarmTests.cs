/*
 * Races 16 invited accounts against the daily cap on what one inviter earns. The test registers
 * the accounts one by one with the inviter's code, sets up a refereed room for each, then sends
 * their match results together and compares the inviter's balance with the reading taken before
 * the crowd existed. The abstract class holds the test, and the sealed classes at the end run it
 * against the SQLite and PostgreSQL fixtures.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Abuse;

/// <summary>
/// A crowd of invited accounts that finish their first paid match at the same moment: their inviter is paid for no
/// more than the day's number of them, and each credit has its ledger row. Run once per storage provider.
/// </summary>
public abstract class ReferralFarmTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>, IDisposable
    where TFixture : ServerFixture
{
    private const int Reward = 250, PaidPerDay = 5, Crowd = 16;
    private ApiClient? _client;

    /// <summary>
    /// Created on first use. xUnit builds a new instance of the class per test, so the client lives
    /// for one test while the fixture's server is shared.
    /// </summary>
    private ApiClient Api => _client ??= new ApiClient(fixture.Server);

    public void Dispose()
    {
        _client?.Dispose();
        GC.SuppressFinalize(this);
    }

    private async Task<Player> Invited(string code)
    {
        var email = $"c{Guid.NewGuid().ToString("N")[..10]}@example.org";
        (await Api.PostAsync("user/registration", null, ("email", email), ("password", "secret-pass"), ("name", "Crowd"),
            ("mobile_no", "+44" + Random.Shared.NextInt64(1_000_000_000, 9_999_999_999)), ("invite_code", code))).AssertOk();
        // The id and token come from this login, not from the registration reply.
        var login = await Api.PostAsync("login/ajax_login", null, ("email", email), ("password", "secret-pass"));
        login.AssertOk();
        return new Player(login["user_id"], login["token"]);
    }

    [Fact]
    public async Task Invited_accounts_finishing_at_once_pay_their_inviter_only_the_days_number()
    {
        var inviter = await Api.GuestAsync();
        var code = (await Api.PostAsync("user/user_data", inviter.Token, ("user_id", inviter.Id))).Json.GetProperty("data").GetProperty("referal").GetString()!;
        // Read before anyone registers, so coins paid for a mere registration would also break the
        // final equality.
        long before = await Api.BalanceAsync(inviter);
        var crowd = new List<(Player Player, string Room)>();
        for (int i = 0; i < Crowd; i++)
        {
            var p = await Invited(code);
            var room = "farm-" + Guid.NewGuid().ToString("N")[..12];
            // The player's place here, 2, matches the position reported below.
            await fixture.Server.RefereePlacesAsync(room, 500, (p.Id, 2), ("_BOT1", 1));
            crowd.Add((p, room));
        }
        // WhenAll enumerates the Select at once, so the requests are started without waiting for
        // one another's replies.
        await Task.WhenAll(crowd.Select(c => Api.PostAsync("user/result_insert1", c.Player.Token, ("user_id", c.Player.Id), ("game_id", "1"),
            ("position", "2"), ("room_id", c.Room), ("amount", "0"))));

        // Sixteen finish but five are paid: 5 * 250 = 1250 coins above the first reading.
        Assert.Equal(before + PaidPerDay * Reward, await Api.BalanceAsync(inviter));
        var check = await fixture.Server.Services.GetRequiredService<GameStore>().CheckLedgerAsync();
        Assert.True(check.Holds, string.Join("; ", check.Mismatches.Select(m => m.ToString())) + " " + check.BroughtIn.ToString(CultureInfo.InvariantCulture));
    }
}

public sealed class SqliteReferralFarmTests(SqliteServerFixture fixture) : ReferralFarmTests<SqliteServerFixture>(fixture);

[Trait(TestCategory.Name, TestCategory.PostgreSQL)]
public sealed class PostgresReferralFarmTests(PostgresServerFixture fixture) : ReferralFarmTests<PostgresServerFixture>(fixture);
