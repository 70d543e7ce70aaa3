/*
 * Plays the reward screens' calls over HTTP as a new guest and checks each credit against a
 * balance the test adds up itself. The server draws at random, so a test takes the drawn amount
 * from the reply, checks that it fits the published sectors, the dice rule or the chest table,
 * adds it, and compares the sum with the balance reported. Each test makes its own guest, so daily
 * counts start unused although the fixture's server is shared. The abstract class holds the tests,
 * and its two sealed subclasses run them on SQLite and PostgreSQL.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Wallet;

/// <summary>The reward screens' actions against a real server: the server draws, counts per day and credits exactly what it answers.</summary>
public abstract class RewardTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>, IDisposable
    where TFixture : ServerFixture
{
    /// <summary>
    /// Stays null until a test first uses _api, so Dispose has nothing to close if no call was
    /// made. xUnit builds a new instance for each test, so a client is not shared between them.
    /// </summary>
    private ApiClient? _client;

    private ApiClient _api => _client ??= new ApiClient(fixture.Server);

    /// <summary>
    /// The amounts a chest may pay. 0 is among them, so an opened chest can leave the balance as it
    /// was.
    /// </summary>
    private static readonly int[] ChestTable =
        [0, 10, 15, 16, 30, 25, 46, 57, 54, 94, 75, 51, 56, 52, 48, 35, 70, 55, 22, 60, 65, 59, 100, 120, 150, 50, 100, 200, 500, 100];

    public void Dispose()
    {
        _client?.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Reply values are read as text; one that is not a whole number throws and so fails the test.
    /// </summary>
    private static long Number(ApiReply reply, string key) => long.Parse(reply[key], CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_spin_credits_exactly_its_sectors_amount_five_times_a_day()
    {
        var p = await _api.GuestAsync();
        var wheel = await _api.PostAsync("user/wheel", p.Token, ("user_id", p.Id));
        wheel.AssertOk();
        var sectors = wheel.Json.GetProperty("sectors").EnumerateArray().Select(e => long.Parse(e.GetString()!, CultureInfo.InvariantCulture)).ToList();
        // The order matters as much as the amounts, because a spin answers with an index into this
        // list: sector 3 is 500.
        Assert.Equal([100, 250, 50, 500, 150, 1000, 75, 200], sectors);

        // A new guest's starting balance, to which each credit is added.
        var balance = 15000L;
        for (var i = 0; i < 5; i++)
        {
            // An amount in the form is ignored: the server draws.
            var spin = await _api.PostAsync("user/wheel_spin", p.Token, ("user_id", p.Id), ("amount", "1000"));
            spin.AssertOk();
            var amount = Number(spin, "amount");
            // The amount must belong to the sector drawn. The 1000 sent in the form is right only
            // when the sector is 5.
            Assert.Equal(sectors[(int)Number(spin, "sector")], amount);
            balance += amount;
            Assert.Equal(balance, Number(spin, "balance"));
        }
        var sixth = await _api.PostAsync("user/wheel_spin", p.Token, ("user_id", p.Id));
        sixth.AssertRefused();
        Assert.Contains("tomorrow", sixth["message"], StringComparison.Ordinal);
        // Read afresh, to show that the refused sixth spin credited nothing.
        Assert.Equal(balance, await _api.BalanceAsync(p));
    }

    [Fact]
    public async Task The_free_dice_pays_a_right_guess_only_and_counts_every_try()
    {
        var p = await _api.GuestAsync();
        // These seven refusals come before the five good tries, which must still all be accepted:
        // a malformed guess does not use up a try.
        foreach (var bad in new[] { "", "0", "7", "12", "a", "-1", " 3" })
            (await _api.PostAsync("user/free_dice", p.Token, ("user_id", p.Id), ("guess", bad))).AssertRefused();
        var balance = 15000L;
        for (var i = 0; i < 5; i++)
        {
            var guess = (i % 6) + 1;
            var roll = await _api.PostAsync("user/free_dice", p.Token, ("user_id", p.Id), ("guess", guess.ToString(CultureInfo.InvariantCulture)));
            roll.AssertOk();
            var steps = Number(roll, "steps");
            Assert.InRange(steps, 1, 6);
            // The test cannot foresee the roll, so it works out the win from the reply: guess 3
            // with steps 3 pays 100, with steps 4 pays 0 and still uses a try.
            var won = steps == guess;
            Assert.Equal(won ? "1" : "0", roll["won"]);
            Assert.Equal(won ? 100 : 0, Number(roll, "amount"));
            balance += won ? 100 : 0;
            Assert.Equal(balance, Number(roll, "balance"));
        }
        (await _api.PostAsync("user/free_dice", p.Token, ("user_id", p.Id), ("guess", "1"))).AssertRefused();
        Assert.Equal(balance, await _api.BalanceAsync(p));
    }

    [Fact]
    public async Task The_chest_opens_once_a_day_and_once_more_for_each_paid_match_won()
    {
        var p = await _api.GuestAsync();
        var first = await _api.PostAsync("user/chest_open", p.Token, ("user_id", p.Id));
        first.AssertOk();
        Assert.Contains((int)Number(first, "amount"), ChestTable);
        var balance = 15000 + Number(first, "amount");
        Assert.Equal(balance, Number(first, "balance"));
        (await _api.PostAsync("user/chest_open", p.Token, ("user_id", p.Id))).AssertRefused();

        // A match that staked nothing gives no chest; a won paid match gives one.
        await PlayAsync(p, stake: 0, place: 1);
        (await _api.PostAsync("user/chest_open", p.Token, ("user_id", p.Id))).AssertRefused();
        await PlayAsync(p, stake: 500, place: 1);
        // The net gain of winning at stake 500, entry and prize together: 15030 becomes 15430
        // before the second chest is added.
        balance += 400;
        var won = await _api.PostAsync("user/chest_open", p.Token, ("user_id", p.Id));
        won.AssertOk();
        balance += Number(won, "amount");
        Assert.Equal(balance, Number(won, "balance"));
        (await _api.PostAsync("user/chest_open", p.Token, ("user_id", p.Id))).AssertRefused();
        Assert.Equal(balance, await _api.BalanceAsync(p));

        // The first-login gift stands apart: 500 once, whatever the form says.
        var gift = await _api.PostAsync("user/first_gift", p.Token, ("user_id", p.Id), ("amount", "5000"));
        // Comparing pairs checks amount and balance at once; the 5000 in the form must not show in
        // either.
        Assert.Equal((500L, balance + 500), (Number(gift, "amount"), Number(gift, "balance")));
        (await _api.PostAsync("user/first_gift", p.Token, ("user_id", p.Id), ("amount", "500"))).AssertRefused();
        // Every credit above is brought in with its ledger row; the matches' entries and prizes are the house's.
        Assert.True((await fixture.Server.Services.GetRequiredService<GameStore>().CheckLedgerAsync()).Holds);
    }

    private async Task PlayAsync(Player p, int stake, int place)
    {
        // A fresh room name for each match keeps one match's result apart from another's.
        var room = "chest-" + Guid.NewGuid().ToString("N")[..10];
        // The placing is set on the server before the player's two reports are posted. The bot
        // takes the other place, so place 1 gives it 2.
        await fixture.Server.RefereePlacesAsync(room, stake, (p.Id, place), ("_BOT1", place == 1 ? 2 : 1));
        (await _api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", stake.ToString(CultureInfo.InvariantCulture)), ("room_id", room))).AssertOk();
        (await _api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "1"), ("position", place.ToString(CultureInfo.InvariantCulture)),
            ("room_id", room), ("amount", "0"))).AssertOk();
    }

    [Fact]
    public async Task The_old_client_credit_is_gone()
    {
        var p = await _api.GuestAsync();
        (await _api.PostAsync("user/update_balance", p.Token, ("user_id", p.Id), ("amount", "1000"))).AssertRefused();
        Assert.Equal(15000, await _api.BalanceAsync(p));
    }
}

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run through this subclass and the
/// next.
/// </summary>
public sealed class SqliteRewardTests(SqliteServerFixture fixture) : RewardTests<SqliteServerFixture>(fixture);

/// <summary>
/// The trait lets a test run select or leave out the tests that need PostgreSQL.
/// </summary>
[Trait(TestCategory.Name, TestCategory.PostgreSQL)]
public sealed class PostgresRewardTests(PostgresServerFixture fixture) : RewardTests<PostgresServerFixture>(fixture);
