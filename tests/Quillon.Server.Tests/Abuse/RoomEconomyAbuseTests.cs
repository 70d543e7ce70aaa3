using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.Referee;
using Quillon.Server.Tests.Endpoints;
using Quillon.Server.Tests.Realtime;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Abuse;

/// <summary>
/// Accounts working together against the room economy on the real host: leaving a losing match, a same-named room
/// called off after an earlier match, claims and entry reports raced in parallel, and results for rooms one was not
/// in. After each, the group holds no more than it staked and the ledger check holds. Run once per storage provider.
/// </summary>
public abstract class RoomEconomyAbuseTests<TFixture>(TFixture fixture) : RoomEconomyTestBase<TFixture>(fixture)
    where TFixture : ServerFixture
{
    private const long Stake = 1000;
    private const long FirstPlace = 1800;

    private async Task<Player[]> Guests(int count)
    {
        var players = new Player[count];
        for (int i = 0; i < count; i++)
            players[i] = await Api.GuestAsync();
        return players;
    }

    private async Task<long> Total(IEnumerable<Player> players)
    {
        long total = 0;
        foreach (var p in players)
            total += await Api.BalanceAsync(p);
        return total;
    }

    private async Task AssertLedgerHolds()
    {
        var check = await Fixture.Server.Services.GetRequiredService<GameStore>().CheckLedgerAsync();
        Assert.True(check.Holds, string.Join("; ", check.Mismatches) + $" brought in {check.BroughtIn}, rows {check.AllRows}");
    }

    /// <summary>Every player seated in a new room of the table (the first makes it), the match started with computer players in the other seats.</summary>
    private async Task<(RoomClient[] Clients, string Name)> Start(Player[] people, string matchKey, int seats, string? name = null)
    {
        name ??= Unique("abuse");
        var clients = new RoomClient[people.Length];
        for (int i = 0; i < people.Length; i++)
        {
            clients[i] = await Connect(people[i]);
            var joined = i == 0 ? await clients[0].Create(name, RefereeTests.Table(matchKey, seats, Stake)) : await clients[i].Join(name);
            Assert.True(joined.Ok, joined.Message);
        }
        string[] roster = [.. people.Select(p => p.Id), .. Enumerable.Range(people.Length, seats - people.Length).Select(i => "_BOT" + i)];
        await clients[0].Raise(174, WireValue.Of(RefereeTests.RosterOf(roster)));
        foreach (var c in clients)
            await c.Next(m => m.Code != 174);
        return (clients, name);
    }

    private Task<ApiReply> Claim(Player p, string room, int position) =>
        Api.PostAsync("user/result_insert1", p.Token, ("user_id", p.Id), ("game_id", "1"), ("position", position.ToString(CultureInfo.InvariantCulture)),
            ("room_id", room), ("amount", "1000000"));

    /// <summary>
    /// People who see the computer players winning leave, one after the other: each forfeits the entry. Were the
    /// match called off when the last one left, a player could keep every win and take back every loss.
    /// </summary>
    [Theory]
    [InlineData("ClassicTwoPlayer1000", 2, 1)]
    [InlineData("QuickFourPlayer1000", 4, 1)]
    [InlineData("MasterFourPlayer1000", 4, 2)]
    [InlineData("ClassicFourPlayer1000", 4, 3)]
    public async Task Leaving_a_match_the_computer_players_play_on_takes_no_entry_back(string matchKey, int seats, int people)
    {
        var players = await Guests(people);
        long before = await Total(players);
        var (clients, name) = await Start(players, matchKey, seats);
        // The hub's leave returns once the room has handled it, refund or none.
        foreach (var c in clients)
            await c.Leave();
        foreach (var p in players)
        {
            await Claim(p, name, 1);
            await Claim(p, name, 4);
        }
        Assert.Equal(before - people * Stake, await Total(players));
        await AssertLedgerHolds();
    }

    /// <summary>
    /// A room called off pays back only its own match: a loser's entry that an earlier match of a room with the same
    /// name left open (never reported) is not paid back with it, nor is the entry of a player who forfeited this one.
    /// </summary>
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public async Task A_called_off_room_pays_back_its_own_match_only(bool forfeitFirst, int refunds)
    {
        var (ann, ben) = (await Api.GuestAsync(), await Api.GuestAsync());
        long before = await Total([ann, ben]);
        var name = Unique("again");
        // First match: Ben leaves, Ann wins by default and is paid; Ben never reports his loss.
        var (first, _) = await Start([ann, ben], "ClassicTwoPlayer1000", 2, name);
        await first[1].Leave();
        await first[0].Next(m => m.Kind != RoomMessageKind.PlayerLeft);
        (await Claim(ann, name, 1)).AssertOk();
        await first[0].Leave();

        // Second match in a room of the same name, called off as a stopping instance does.
        var (second, _) = await StartAgain([ann, ben], name);
        if (forfeitFirst)
            (await Claim(ben, name, 4)).AssertOk();
        var key = TestServer.RoomKey(name, "1.4");
        await Fixture.Server.Services.GetRequiredService<IRoomResults>().VoidAsync(key);
        Assert.Empty(await Fixture.Server.Services.GetRequiredService<GameStore>().OpenEntriesAsync(long.MaxValue) is var open
            ? open.Where(e => e.RoomKey == key && e.UserId == long.Parse(ann.Id, CultureInfo.InvariantCulture)) : []);
        Assert.Equal(before - 2 * Stake + FirstPlace - (2 - refunds) * Stake, await Total([ann, ben]));
        foreach (var c in second)
            await c.Leave();
        await AssertLedgerHolds();
    }

    /// <summary>The room of a finished match is made again under its name once its last member has left (the old one may still be going away).</summary>
    private async Task<(RoomClient[] Clients, string Name)> StartAgain(Player[] people, string name)
    {
        var deadline = DateTime.UtcNow + RoomClient.Patience;
        while (true)
        {
            try
            {
                return await Start(people, "ClassicTwoPlayer1000", 2, name);
            }
            catch (Exception e) when (DateTime.UtcNow < deadline && e is Xunit.Sdk.XunitException or HubException)
            {
                foreach (var c in Rooms.ToArray())
                    await c.Leave();
                await Task.Delay(50, TestContext.Current.CancellationToken);
            }
        }
    }

    /// <summary>
    /// Racing requests: many parallel first-place claims of one winner pay once, parallel entry reports under one
    /// request id debit once, and parallel reports without an id each debit (none goes unrecorded).
    /// </summary>
    [Fact]
    public async Task Parallel_claims_pay_once_and_a_request_id_debits_once()
    {
        var (ann, ben) = (await Api.GuestAsync(), await Api.GuestAsync());
        long before = await Total([ann, ben]);
        var (clients, name) = await Start([ann, ben], "ClassicTwoPlayer1000", 2);
        await clients[1].Leave();
        await clients[0].Next(m => m.Kind != RoomMessageKind.PlayerLeft);
        var claims = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Claim(ann, name, 1)));
        Assert.Single(claims, c => c["status"] == "1");
        Assert.Equal(before - 2 * Stake + FirstPlace, await Total([ann, ben]));

        var request = Unique("req");
        await Task.WhenAll(Enumerable.Range(0, 12).Select(_ =>
            Api.PostAsync("user/result_insert", ben.Token, ("user_id", ben.Id), ("amount", "500"), ("request_id", request))));
        await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Api.PostAsync("user/result_insert", ben.Token, ("user_id", ben.Id), ("amount", "100"))));
        Assert.Equal(before - 2 * Stake + FirstPlace - 500 - 300, await Total([ann, ben]));
        await AssertLedgerHolds();
    }

    /// <summary>
    /// Reports about a room the sender was not in, or with fields no report has: each is refused with an ordinary
    /// reply (no error page, no stack trace) and moves no coins. {room} is a room where two others played a match
    /// that one of them won; {other} is one of them.
    /// </summary>
    [Theory]
    [InlineData("user/result_insert1", "user_id={me}&game_id=1&position=1&room_id={room}&amount=1800")]
    [InlineData("user/result_insert1", "user_id={me}&game_id=1&position=4&room_id={room}&amount=0")]
    [InlineData("user/result_insert1", "user_id={other}&game_id=1&position=1&room_id={room}&amount=1800")]
    [InlineData("user/result_insert1", "user_id={me}&game_id=1&position=2147483648&room_id={room}&amount=1")]
    [InlineData("user/result_insert", "user_id={me}&amount=1000&room_id={room}")]
    [InlineData("user/result_insert", "user_id={me}&amount=1000&request_id={long}")]
    [InlineData("user/result_insert", "user_id={me}&amount=-1000")]
    [InlineData("user/result_insert", "user_id={me}&amount=99999999999999999999")]
    [InlineData("user/user_data", "user_id={other}")]
    [InlineData("user/balance", "user_id={other}")]
    [InlineData("user/find_player", "user_id={me}&code={long}")]
    [InlineData("user/find_player", "user_id={me}&code=' OR 1=1 --")]
    [InlineData("user/roomcode", "user_id={me}&amount=1234&type=2")]
    [InlineData("user/roomcode", "user_id={me}&amount=1000&type=3")]
    public async Task Reports_for_a_room_one_was_not_in_and_unbounded_fields_are_refused_and_move_nothing(string route, string form)
    {
        var (me, winner, loser) = (await Api.GuestAsync(), await Api.GuestAsync(), await Api.GuestAsync());
        var (clients, room) = await Start([winner, loser], "ClassicTwoPlayer1000", 2);
        await clients[1].Leave();
        await clients[0].Next(m => m.Kind != RoomMessageKind.PlayerLeft);
        long before = await Total([me, winner, loser]);

        var body = form.Replace("{me}", me.Id, StringComparison.Ordinal).Replace("{other}", winner.Id, StringComparison.Ordinal)
            .Replace("{room}", room, StringComparison.Ordinal).Replace("{long}", new string('7', 20_000), StringComparison.Ordinal);
        using var request = new HttpRequestMessage(HttpMethod.Post, "quillon/index.php?" + route)
        {
            Content = new StringContent(body, System.Text.Encoding.UTF8, "application/x-www-form-urlencoded"),
        };
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", me.Token);
        var reply = await Api.SendAsync(request);

        Assert.True(reply.Status == System.Net.HttpStatusCode.OK, $"{reply.Status}: {reply.Body[..Math.Min(200, reply.Body.Length)]}");
        Assert.NotEqual("1", reply["status"]);
        Assert.DoesNotContain("Exception", reply.Body, StringComparison.Ordinal);
        Assert.DoesNotContain(" at Quillon", reply.Body, StringComparison.Ordinal);
        Assert.Equal(before, await Total([me, winner, loser]));
        await AssertLedgerHolds();
    }

    /// <summary>
    /// An account short of a staked room's entry cannot sit in it, by name or by a random join, so it cannot stop
    /// the match of the people who can pay; the room starts with them.
    /// </summary>
    [Fact]
    public async Task An_account_short_of_the_entry_cannot_sit_in_a_staked_room_and_stop_its_start()
    {
        var (ann, ben, poor) = (await Api.GuestAsync(), await Api.GuestAsync(), await Api.GuestAsync());
        (await Api.PostAsync("user/join_amount", poor.Token, ("user_id", poor.Id), ("amount", (await Api.BalanceAsync(poor) - Stake + 1).ToString(CultureInfo.InvariantCulture))))
            .AssertOk();
        var name = Unique("stake");
        var (a, b, p) = (await Connect(ann), await Connect(ben), await Connect(poor));
        var table = RefereeTests.Table("ClassicTwoPlayer1000", 2, Stake);
        Assert.True((await a.Create(name, table)).Ok);
        var byName = await p.Join(name);
        Assert.Equal(JoinError.NotEnoughCoins, byName.Error);
        Assert.Contains("Not enough coins", byName.Message);
        Assert.Equal(JoinError.NoMatch, (await p.JoinRandom(new() { ["m"] = WireValue.Of("ClassicTwoPlayer1000") }, 2)).Error);

        Assert.True((await b.Join(name)).Ok);
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id)));
        await b.Next(m => m.Code != 174);
        Assert.Equal(Stake - 1, await Api.BalanceAsync(poor));
        await a.Leave();
        await b.Leave();
        await AssertLedgerHolds();
    }

    /// <summary>A member of no room, or of another room, learns nothing of a match: the match state goes only to the room's own members.</summary>
    [Fact]
    public async Task The_match_state_of_a_room_goes_to_its_members_only()
    {
        var (ann, ben, eve) = (await Api.GuestAsync(), await Api.GuestAsync(), await Api.GuestAsync());
        var (clients, _) = await Start([ann, ben], "ClassicTwoPlayer1000", 2);
        var outsider = await Connect(eve);
        var refused = await Assert.ThrowsAsync<HubException>(() => outsider.Connection.InvokeAsync("RequestMatchState", TestContext.Current.CancellationToken));
        Assert.Contains("Not in a room", refused.Message);
        Assert.True((await outsider.Create(Unique("own"), RefereeTests.Table("ClassicTwoPlayer1000", 2, Stake))).Ok);
        await outsider.Connection.InvokeAsync("RequestMatchState", TestContext.Current.CancellationToken);
        var own = await outsider.Next(m => m.Kind != RoomMessageKind.MatchState);
        Assert.Null(own.State);

        await clients[0].Connection.InvokeAsync("RequestMatchState", TestContext.Current.CancellationToken);
        var state = await clients[0].Next(m => m.Kind != RoomMessageKind.MatchState);
        Assert.Equal([ann.Id, ben.Id], state.State!.Players.Order(StringComparer.Ordinal));
        foreach (var c in clients)
            await c.Leave();
        await AssertLedgerHolds();
    }
}

public sealed class SqliteRoomEconomyAbuseTests(SqliteServerFixture fixture) : RoomEconomyAbuseTests<SqliteServerFixture>(fixture);

[Trait(TestCategory.Name, TestCategory.PostgreSQL)]
public sealed class PostgresRoomEconomyAbuseTests(PostgresServerFixture fixture) : RoomEconomyAbuseTests<PostgresServerFixture>(fixture);
