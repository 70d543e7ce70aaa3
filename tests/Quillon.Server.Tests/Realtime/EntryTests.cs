using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Quillon.Server.GameServer;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>
/// The room's economy against the real host: entries the service takes when the referee accepts the roster, prizes
/// paid only from what was staked, tables checked when a room is made, and the ledger check after all of it.
/// Run once per storage provider.
/// </summary>
public abstract class EntryTests<TFixture>(TFixture fixture) : RoomEconomyTestBase<TFixture>(fixture)
    where TFixture : ServerFixture
{

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Guests whose balances are brought down to <paramref name="balances"/> (through the ledgered debit).</summary>
    private async Task<Player[]> Guests(params long[] balances)
    {
        var players = new Player[balances.Length];
        for (int i = 0; i < balances.Length; i++)
        {
            players[i] = await Api.GuestAsync();
            if (balances[i] < 15000)
                (await Api.PostAsync("user/join_amount", players[i].Token, ("user_id", players[i].Id), ("amount", Text(15000 - balances[i])))).AssertOk();
        }
        return players;
    }

    private async Task<long> Total(IEnumerable<Player> players)
    {
        long total = 0;
        foreach (var p in players)
            total += await Api.BalanceAsync(p);
        return total;
    }

    /// <summary>Two people in a room of the table; the first one is its master.</summary>
    private async Task<(RoomClient A, RoomClient B, string Name)> Seat(Player a, Player b, string matchKey, long stake)
    {
        var name = Unique("econ");
        var (ca, cb) = (await Connect(a), await Connect(b));
        Assert.True((await ca.Create(name, RefereeTests.Table(matchKey, 2, stake))).Ok);
        Assert.True((await cb.Join(name)).Ok);
        await ca.Next();
        return (ca, cb, name);
    }

    private async Task AssertLedgerHolds()
    {
        var check = await Fixture.Server.Services.GetRequiredService<GameStore>().CheckLedgerAsync();
        Assert.True(check.Holds, string.Join("; ", check.Mismatches) + $" brought in {check.BroughtIn}, rows {check.AllRows}");
    }

    /// <summary>
    /// The roster starts the match and takes each person's entry once: a second roster, the entry report repeated
    /// (whatever amount it names) take nothing more.
    /// </summary>
    [Fact]
    public async Task Every_person_pays_the_entry_once_when_the_referee_accepts_the_roster()
    {
        var (ann, ben) = (await Api.GuestAsync(), await Api.GuestAsync());
        var (a, b, name) = await Seat(ann, ben, "ClassicTwoPlayer1000", 1000);
        Assert.Equal((15000, 15000), (await Api.BalanceAsync(ann), await Api.BalanceAsync(ben)));
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id)));
        await b.NextEvent();
        Assert.Equal((14000, 14000), (await Api.BalanceAsync(ann), await Api.BalanceAsync(ben)));

        await Assert.ThrowsAsync<HubException>(() => b.Raise(174, WireValue.Of(RefereeTests.RosterOf(ben.Id, ann.Id))));
        foreach (var p in new[] { ann, ben, ann })
            Assert.Equal("14000", (await Api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "1000000"), ("room_id", name)))["balance"]);
        Assert.Equal((14000, 14000), (await Api.BalanceAsync(ann), await Api.BalanceAsync(ben)));
        await AssertLedgerHolds();
    }

    /// <summary>A seat that spent its coins after joining: the roster is refused, every member is told, nobody pays, and the room can start again.</summary>
    [Fact]
    public async Task A_seat_short_of_the_entry_stops_the_start_and_takes_nothing_from_anyone()
    {
        var guests = await Guests(15000, 15000);
        var (ann, ben) = (guests[0], guests[1]);
        var (a, b, _) = await Seat(ann, ben, "QuickTwoPlayer1000", 1000);
        (await Api.PostAsync("user/join_amount", ben.Token, ("user_id", ben.Id), ("amount", "14001"))).AssertOk();
        var refused = await Assert.ThrowsAsync<HubException>(() => a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id))));
        Assert.Contains("Not enough coins", refused.Message);
        foreach (var member in new[] { a, b })
        {
            var notice = await member.NextEvent();
            Assert.Equal((ServiceEvents.EntriesRefused, ServiceEvents.NotEnoughCoinsText), (notice.Code, notice.Payload!.Text));
        }
        Assert.Equal((15000, 999), (await Api.BalanceAsync(ann), await Api.BalanceAsync(ben)));
        // Nobody was debited and no referee began: the same room still refuses every in-match event.
        await Assert.ThrowsAsync<HubException>(() => a.Raise(50, WireValue.Of("")));
        await AssertLedgerHolds();
    }

    /// <summary>
    /// Two accounts of one person: the second joins and leaves, the one left racing claims first place. Whatever
    /// the room declares (a match key naming a million with nothing declared, a real table), the pair ends with no
    /// more than it had.
    /// </summary>
    [Theory]
    [InlineData("Classic1000000", 0)]
    [InlineData("ClassicTwoPlayer1000", 1000)]
    [InlineData("ClassicTwoPlayer10000", 10000)]
    public async Task A_pair_where_one_leaves_never_comes_out_ahead(string matchKey, long stake)
    {
        var (ann, ben) = (await Api.GuestAsync(), await Api.GuestAsync());
        long before = await Total([ann, ben]);
        var (a, b, name) = await Seat(ann, ben, matchKey, stake);
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id)));
        await b.NextEvent();
        await b.Leave();
        await a.Next(m => m.Kind != RoomMessageKind.PlayerLeft);
        // The entry report may come after the match is decided; it confirms, it never pays.
        await Api.PostAsync("user/result_insert", ann.Token, ("user_id", ann.Id), ("amount", "1000000"), ("room_id", name));
        for (int i = 0; i < 3; i++)
            await Api.PostAsync("user/result_insert1", ann.Token, ("user_id", ann.Id), ("game_id", "1"), ("position", "1"), ("room_id", name), ("amount", "1800000"));
        long after = await Total([ann, ben]);
        Assert.True(after <= before, $"the pair went from {before} to {after}");
        var win = TableList.FirstPlacePay(stake, Fixture.Server.Services.GetRequiredService<IOptions<GameServerOptions>>().Value.WinBonusPercent);
        Assert.Equal(before - 2 * stake + win, after);
        await AssertLedgerHolds();
    }

    /// <summary>
    /// Both people leave a match the computer players could play on: each forfeits the entry (leaving never takes a
    /// losing match back), a claim afterwards pays nothing, and the ledger holds.
    /// </summary>
    [Fact]
    public async Task A_match_everyone_left_is_forfeited_and_nobody_is_paid_back()
    {
        var (ann, ben) = (await Api.GuestAsync(), await Api.GuestAsync());
        var name = Unique("void");
        var (a, b) = (await Connect(ann), await Connect(ben));
        Assert.True((await a.Create(name, RefereeTests.Table("MasterFourPlayer1000", 4, 1000))).Ok);
        Assert.True((await b.Join(name)).Ok);
        await a.Next();
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id, "_BOT2", "_BOT3")));
        await b.NextEvent();
        Assert.Equal((14000, 14000), (await Api.BalanceAsync(ann), await Api.BalanceAsync(ben)));

        await b.Leave();
        await a.Next(m => m.Kind != RoomMessageKind.PlayerLeft);
        // The hub's leave returns once the room has handled it.
        await a.Leave();
        foreach (var p in new[] { ann, ben })
            await Api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "1"), ("position", "1"), ("room_id", name), ("amount", "1800"));
        Assert.Equal((14000, 14000), (await Api.BalanceAsync(ann), await Api.BalanceAsync(ben)));
        await AssertLedgerHolds();
    }

    /// <summary>The entry check lists a room entry that has neither a result nor a refund once it is older than the age asked for.</summary>
    [Fact]
    public async Task The_entry_check_lists_an_open_entry_older_than_the_age()
    {
        var (ann, ben) = (await Api.GuestAsync(), await Api.GuestAsync());
        var (a, b, name) = await Seat(ann, ben, "ClassicTwoPlayer1000", 1000);
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id)));
        await b.NextEvent();
        var key = TestServer.RoomKey(name, "1.4");
        var output = new StringWriter();
        await EntriesCommand.RunAsync([.. Fixture.Server.StorageArgs, EntriesCommand.AgeFlag + "3600"], output);
        Assert.DoesNotContain(key, output.ToString());

        await Fixture.Server.ExecSqlAsync($"UPDATE entries SET created_at = created_at - 7200 WHERE room_key = '{key}'");
        output = new StringWriter();
        Assert.Equal(1, await EntriesCommand.RunAsync([.. Fixture.Server.StorageArgs, EntriesCommand.AgeFlag + "3600"], output));
        Assert.Contains($"account {ann.Id}, room {key}, stake 1000", output.ToString());
        Assert.Equal(2, await EntriesCommand.RunAsync([.. Fixture.Server.StorageArgs, EntriesCommand.AgeFlag + "an hour"], new StringWriter()));

        // Called off, the entries are refunded and the check no longer lists them.
        Assert.Equal(2, await Fixture.Server.Services.GetRequiredService<GameStore>().VoidRoomAsync(key, DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        output = new StringWriter();
        await EntriesCommand.RunAsync([.. Fixture.Server.StorageArgs, EntriesCommand.AgeFlag + "3600"], output);
        Assert.DoesNotContain(key, output.ToString());
        Assert.Equal((15000, 15000), (await Api.BalanceAsync(ann), await Api.BalanceAsync(ben)));
        await AssertLedgerHolds();
    }

    [Theory]
    [MemberData(nameof(OffTheTables.Rooms), MemberType = typeof(OffTheTables))]
    public async Task A_room_off_the_tables_is_refused_when_it_is_made(string refusal, Dictionary<string, WireValue> properties)
    {
        var client = await Connect(await Api.GuestAsync());
        var made = await client.Create(Unique("off"), new RoomSettings { MaxPlayers = 2, CustomProperties = properties });
        Assert.False(made.Ok);
        Assert.Contains(refusal, made.Message);
    }

    /// <summary>A tournament's code names its registered amount: a room made under it with another amount is refused; roomcode takes only a table's amount.</summary>
    [Fact]
    public async Task A_registered_room_stakes_what_it_was_registered_with()
    {
        var owner = await Api.GuestAsync();
        (await Api.PostAsync("user/roomcode", owner.Token, ("user_id", owner.Id), ("amount", "1234"), ("type", "2"))).AssertRefused("No table takes this amount");
        var code = (await Api.PostAsync("user/roomcode", owner.Token, ("user_id", owner.Id), ("amount", "1000"), ("type", "2"))).Json.GetProperty("data").GetProperty("room_id").GetString()!;
        var client = await Connect(owner);
        var wrong = await client.Create(code, new RoomSettings { MaxPlayers = 2, IsVisible = false, CustomProperties = { ["pc"] = WireValue.Of(500), ["st"] = WireValue.Of(500) } });
        Assert.Contains("registered with an entry of 1000", wrong.Message);
        Assert.True((await client.Create(code, new RoomSettings { MaxPlayers = 2, IsVisible = false, CustomProperties = { ["pc"] = WireValue.Of(1000), ["st"] = WireValue.Of(1000) } })).Ok);
    }

    /// <summary>One reply publishes every table's entry and first-place pay; the configuration screen's fourteen amounts are there for two and four.</summary>
    [Fact]
    public async Task The_tables_are_published_with_entry_and_first_place_pay()
    {
        var reply = await Api.PostAsync("user/tables", null);
        reply.AssertOk();
        var tables = reply.Json.GetProperty("tables").EnumerateArray().Select(t => (Name: t.GetProperty("name").GetString(), Entry: t.GetProperty("entry").GetString(),
            Win: t.GetProperty("win").GetString(), Players: t.GetProperty("players").GetString())).ToList();
        Assert.Contains(("", "1000", "1800", "2"), tables);
        Assert.Contains(("", "1000000", "1800000", "4"), tables);
        Assert.Contains(("Bronze Table", "500", "900", "2"), tables);
        Assert.Equal(28, tables.Count(t => t.Name == ""));
    }

    /// <summary>The operator's check holds on the ledger the tests above left, and names an account whose balance was changed behind its back.</summary>
    [Fact]
    public async Task The_ledger_check_names_a_balance_changed_behind_its_back()
    {
        var p = await Api.GuestAsync();
        await Api.PostAsync("user/wheel_spin", p.Token, ("user_id", p.Id));
        (await Api.PostAsync("user/update_number", p.Token, ("user_id", p.Id), ("number", "1"), ("amount", "5000"))).AssertOk();
        var output = new StringWriter();
        Assert.Equal(0, await LedgerCommand.RunAsync(Fixture.Server.StorageArgs, output));
        Assert.Contains("The ledger holds.", output.ToString());

        await Fixture.Server.ExecSqlAsync($"UPDATE accounts SET balance = balance + 7 WHERE id = {long.Parse(p.Id, CultureInfo.InvariantCulture)}");
        try
        {
            output = new StringWriter();
            Assert.Equal(1, await LedgerCommand.RunAsync(Fixture.Server.StorageArgs, output));
            long balance = await Api.BalanceAsync(p);
            Assert.Contains($"account {p.Id}: balance {balance}, ledger rows {balance - 7}", output.ToString());
        }
        finally
        {
            await Fixture.Server.ExecSqlAsync($"UPDATE accounts SET balance = balance - 7 WHERE id = {long.Parse(p.Id, CultureInfo.InvariantCulture)}");
        }
        await AssertLedgerHolds();
    }
}

/// <summary>Rooms whose declared table no table list has: the refusal each one meets.</summary>
public static class OffTheTables
{
    public static TheoryData<string, Dictionary<string, WireValue>> Rooms => new()
    {
        { "No table takes an entry of 1234", new() { ["m"] = WireValue.Of("ClassicTwoPlayer1234"), ["st"] = WireValue.Of(1234) } },
        { "No table takes an entry of 1234", new() { ["pc"] = WireValue.Of(1234), ["md"] = WireValue.Of("Classic") } },
        { "is not its entry", new() { ["pc"] = WireValue.Of(500), ["st"] = WireValue.Of(1000) } },
        { "does not name the room's entry 1000", new() { ["m"] = WireValue.Of("ClassicTwoPlayer1000000"), ["st"] = WireValue.Of(1000) } },
        { "does not name the room's mode", new() { ["m"] = WireValue.Of("QuickTwoPlayer1000"), ["md"] = WireValue.Of("Classic"), ["st"] = WireValue.Of(1000) } },
        { "Classic, Quick or Master", new() { ["md"] = WireValue.Of("Blitz") } },
        { "whole number of coins", new() { ["st"] = WireValue.Of("1000") } },
        { "whole number of coins", new() { ["st"] = WireValue.Of(-500) } },
    };
}

public sealed class SqliteEntryTests(SqliteServerFixture fixture) : EntryTests<SqliteServerFixture>(fixture);

[Trait(TestCategory.Name, TestCategory.PostgreSQL)]
public sealed class PostgresEntryTests(PostgresServerFixture fixture) : EntryTests<PostgresServerFixture>(fixture);
