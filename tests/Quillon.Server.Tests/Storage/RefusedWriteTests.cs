/*
 * Puts GameStore's money-moving writes through a refusal first and a success second, using the
 * same request id, match or deposit link both times. Had the refused attempt left anything behind,
 * the second would be reported as already done or would find the wrong balance. The tests sit in a
 * generic base class, and the two sealed classes at the end run them against SQLite and PostgreSQL
 * through their server fixtures. The tests of a class share one server, so each makes its own
 * accounts and ids.
 */
using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Tests.Endpoints;

namespace Quillon.Server.Tests.Storage;

/// <summary>
/// A store write that is refused part way leaves nothing behind: no ledger row, no used request id, no used link, no
/// coins taken from anyone; the same write succeeds once its condition holds. Run once per storage provider.
/// </summary>
public abstract class RefusedWriteTests<TFixture>(TFixture fixture) : IClassFixture<TFixture>
    where TFixture : ServerFixture
{
    private GameStore Store => fixture.Server.Services.GetRequiredService<GameStore>();

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// The database is shared by the tests of a class, so a fixed request id, room or token could
    /// collide with one used earlier.
    /// </summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N");

    private async Task<long> NewAccount(long balance) =>
        (await Store.CreateAccountAsync(Account.Guest, null, null, null, null, "Refused", "0", balance, Now))!.Value;

    private async Task<long> Balance(long id) => (await Store.GetAccountAsync(id))!.Balance;

    /// <summary>
    /// Asks the store to check its whole ledger, not just this test's accounts, so balances and
    /// ledger rows have to agree after refusals too.
    /// </summary>
    private async Task AssertLedgerHolds() => Assert.True((await Store.CheckLedgerAsync()).Holds);

    [Fact]
    public async Task A_refused_credit_or_debit_keeps_its_request_id_free()
    {
        var id = await NewAccount(900);
        var credit = Unique("credit-");
        // 900 + 200 = 1100 is over the cap of 1000, so the credit is refused. With the cap at 2000
        // the same id goes through, and only its third use counts as already done.
        Assert.Equal(LedgerOutcome.Refused, (await Store.CreditWithLedgerAsync(id, 200, LedgerKind.Reward, "test", credit, 1000, Now)).Outcome);
        Assert.Equal(new LedgerMove(LedgerOutcome.Done, 1100), await Store.CreditWithLedgerAsync(id, 200, LedgerKind.Reward, "test", credit, 2000, Now));
        Assert.Equal(LedgerOutcome.AlreadyDone, (await Store.CreditWithLedgerAsync(id, 200, LedgerKind.Reward, "test", credit, 2000, Now)).Outcome);

        var debit = Unique("debit-");
        // 1500 is more than the 1100 held. The extra 400 brings the balance to exactly 1500, and
        // the repeated debit takes it to 0, so spending everything is allowed.
        Assert.Equal(LedgerOutcome.Refused, (await Store.DebitWithLedgerAsync(id, 1500, LedgerKind.Debit, null, debit, Now)).Outcome);
        Assert.Equal(1100, await Balance(id));
        Assert.Equal(LedgerOutcome.Done, (await Store.CreditWithLedgerAsync(id, 400, LedgerKind.Reward, "test", null, 2000, Now)).Outcome);
        Assert.Equal(new LedgerMove(LedgerOutcome.Done, 0), await Store.DebitWithLedgerAsync(id, 1500, LedgerKind.Debit, null, debit, Now));
        await AssertLedgerHolds();
    }

    [Fact]
    public async Task A_match_one_person_cannot_pay_for_takes_nothing_from_anyone()
    {
        var (rich, poor) = (await NewAccount(1000), await NewAccount(50));
        string Text(long n) => n.ToString(CultureInfo.InvariantCulture);
        (string, int, bool)[] seats = [(Text(rich), 0, true), (Text(poor), 0, true), ("bot-1", 0, false)];
        var (key, room, match) = (Unique("key-"), Unique("R"), Unique("match-"));

        // The reply lists those who can't pay the entry of 100: only the account holding 50. The
        // other seat could pay but keeps its 1000, and no places are stored for the room.
        Assert.Equal([Text(poor)], await Store.BeginRoomAsync(key, room, match, 100, seats, Now));
        Assert.Equal(1000, await Balance(rich));
        Assert.Empty(await Store.RoomPlacesAsync(room));
        await AssertLedgerHolds();

        // Taken for the rich seat and undone: the same match's entries can still be taken once.
        await Store.CreditWithLedgerAsync(poor, 50, LedgerKind.Reward, "test", null, 10_000, Now);
        // Key, room and match are the same as in the refused attempt. An empty list means that all
        // could pay: 1000 becomes 900, and 50 + 50 becomes 0.
        Assert.Empty(await Store.BeginRoomAsync(key, room, match, 100, seats, Now));
        Assert.Equal((900L, 0L), (await Balance(rich), await Balance(poor)));
        // The bot has a place in the room like the two accounts, though no account stands behind
        // its seat.
        Assert.Equal(3, (await Store.RoomPlacesAsync(room)).Count);
        await AssertLedgerHolds();
    }

    [Fact]
    public async Task A_deposit_over_the_daily_limit_leaves_its_link_unused()
    {
        var id = await NewAccount(0);
        var token = Unique("token-");
        var since = Now - 60;
        await Store.CreateDepositLinkAsync(token, id, 500, Now, since - 3600);

        // The deposit of 500 is one over the limit of 499, so it is refused and the link has to
        // stay open. The lookup below proves that by still returning the account's name,
        // "Refused", which NewAccount gives.
        Assert.Null(await Store.ConfirmDepositAsync(token, since, since, 499, 1_000_000, Now));
        Assert.Equal("Refused", await Store.OpenDepositLinkNameAsync(token, id, 500, since));
        Assert.Equal(0, await Balance(id));

        // A limit equal to the amount is enough. The success uses up the link, so the name lookup
        // and a second confirmation both give null from here on.
        Assert.Equal(new ConfirmedDeposit(id, 500, 500), await Store.ConfirmDepositAsync(token, since, since, 500, 1_000_000, Now));
        Assert.Null(await Store.OpenDepositLinkNameAsync(token, id, 500, since));
        Assert.Null(await Store.ConfirmDepositAsync(token, since, since, 500, 1_000_000, Now));
        await AssertLedgerHolds();
    }
}

/// <summary>
/// The base class is abstract, so its tests run only through a subclass such as this one, whose
/// fixture decides which database the server uses.
/// </summary>
public sealed class SqliteRefusedWriteTests(SqliteServerFixture fixture) : RefusedWriteTests<SqliteServerFixture>(fixture);

public sealed class PostgresRefusedWriteTests(PostgresServerFixture fixture) : RefusedWriteTests<PostgresServerFixture>(fixture);
