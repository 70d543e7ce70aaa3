using System.Globalization;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.Referee;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>The room referee in the real host: events judged before they are relayed, dice from the room's seed, places for the game server.</summary>
public sealed class RefereeTests(RealtimeHost host) : IClassFixture<RealtimeHost>
{
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    /// <summary>A public table; with a <paramref name="stake"/> the service takes each person's entry when the match starts.</summary>
    internal static RoomSettings Table(string matchKey, int players, long stake = 0)
    {
        var table = new RoomSettings
        {
            MaxPlayers = players,
            LobbyProperties = ["m"],
            CustomProperties = new() { ["m"] = WireValue.Of(matchKey), ["fp"] = WireValue.Of(0), ["bt"] = WireValue.Of("6,6,6;1.5,1.5,1.5") },
        };
        if (stake > 0)
            table.CustomProperties[RefereeProperties.Stake] = WireValue.Of((int)stake);
        return table;
    }

    internal static byte[] RosterOf(params string[] ids) => new Roster(ids, [.. ids], [.. ids.Select(_ => "1")]).ToBytes();

    /// <summary>The play order of a roster event (171/174) the room sent.</summary>
    internal static string[] IdsOf(RoomMessage roster)
    {
        Assert.True(Roster.TryRead(roster.Payload!.Bytes, out var read, out var error), error);
        return [.. read.Ids.Select(id => id!)];
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Raises an event that must be refused: the sender is told in its stream too, with the room's match to redraw
    /// from; then a chat marker: the other member's next event is the marker.
    /// </summary>
    private static async Task AssertRefused(RoomClient sender, RoomClient other, byte code, WireValue payload, string reason, string[]? players = null)
    {
        var refused = await Assert.ThrowsAsync<HubException>(() => sender.Raise(code, payload));
        Assert.Contains(reason, refused.Message);
        var told = await sender.Next(m => m.Kind != RoomMessageKind.EventRefused);
        Assert.Equal(code, told.Code);
        Assert.Contains(reason, told.Refusal);
        Assert.Equal(players, told.State?.Players);
        var marker = Unique("marker;");
        await sender.Raise(175, WireValue.Of(marker));
        var next = await other.NextEvent();
        Assert.Equal((175, marker), (next.Code, next.Payload!.Text));
    }

    [Fact]
    public async Task Events_the_rules_do_not_allow_are_refused_told_to_the_sender_and_never_relayed()
    {
        var name = Unique("ref");
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        var table = Table("ClassicTwoPlayer500", 2);
        var forged = new string('0', 64);
        table.CustomProperties["dc"] = WireValue.Of(forged);
        table.CustomProperties["ds"] = WireValue.Of(forged);
        var created = (await a.Create(name, table)).Room!;
        // The creator's computer players' list and commitment are replaced by the service's draw; a seed sent before any is revealed is dropped.
        Assert.NotEqual("6,6,6;1.5,1.5,1.5", created.CustomProperties["bt"].Text);
        Assert.NotEqual(forged, created.CustomProperties["dc"].Text);
        Assert.Equal(64, created.CustomProperties["dc"].Text!.Length);
        Assert.False(created.CustomProperties.ContainsKey("ds"));
        await b.Join(name);
        await a.Next();

        await AssertRefused(a, b, 51, WireValue.Of("0;0;6"), "The match has not started");
        await AssertRefused(a, b, 174, WireValue.Of(RosterOf("alice", "mallory")), "is not a player of this room");
        await AssertRefused(a, b, 174, WireValue.Of(RosterOf("alice")), "two to four players");
        await AssertRefused(a, b, 174, WireValue.Of([0, 1, 2, 255]), "The roster does not read");
        await a.Raise(174, WireValue.Of(RosterOf("alice", "bob")));
        var order = IdsOf(await b.NextEvent());
        Assert.Equal(order, IdsOf(await a.NextEvent()));

        int first = created.CustomProperties["fp"].Int;
        var (onTurn, waiting) = order[first] == "alice" ? (a, b) : (b, a);
        (RoomClient Sender, RoomClient Other, byte Code, WireValue Payload, string Reason)[] refusals =
        [
            (waiting, onTurn, 50, WireValue.Of(Text(1 - first)), "Not this player's turn"),
            (waiting, onTurn, 172, WireValue.Of(1 - first), "Not this player's turn"),
            (onTurn, waiting, 50, WireValue.Of("6;" + Text(first)), "the roller's player index"),
            (onTurn, waiting, 51, WireValue.Of($"0;{Text(first)};6"), "Not a time to move"),
            (onTurn, waiting, 172, WireValue.Of(1 - first), "is not on turn"),
            (onTurn, waiting, 178, WireValue.Of(onTurn.UserId), "has not brought the pawns home"),
            (waiting, onTurn, 178, WireValue.Of(onTurn.UserId), "the finisher's own device"),
            (onTurn, waiting, 174, WireValue.Of(RosterOf("alice", "bob")), "already started"),
        ];
        foreach (var (sender, other, code, payload, reason) in refusals)
            await AssertRefused(sender, other, code, payload, reason, order);

        // The roll: drawn by the room and sent to both members as the roller's event.
        await onTurn.Raise(50, WireValue.Of(Text(first)));
        var mine = await onTurn.NextEvent();
        var theirs = await waiting.NextEvent();
        Assert.Equal((50, mine.Payload!.Text), (theirs.Code, theirs.Payload!.Text));
        Assert.Equal(mine.ActorNumber, theirs.ActorNumber);
        var fields = mine.Payload.Text!.Split(';');
        int value = int.Parse(fields[0], CultureInfo.InvariantCulture);
        Assert.InRange(value, 1, 6);
        Assert.Equal(Text(first), fields[1]);
        // Every pawn is in its base: only a six moves one, and only by the rolled value.
        await AssertRefused(onTurn, waiting, 51, WireValue.Of($"0;{Text(first)};{Text(value == 6 ? 5 : value)}"), value == 6 ? "The roll was 6" : "Not a time to move", order);
        await AssertRefused(onTurn, waiting, 50, WireValue.Of(Text(first)), "Not a time to roll", order);

        // The waiting player leaves: the one who stays wins by default, the seed is revealed, and the rolls check out.
        await waiting.Leave();
        var reveal = await onTurn.Next(m => m.Kind != RoomMessageKind.RoomChanged);
        var seed = reveal.ChangedProperties!["ds"].Text;
        var places = await host.Services.GetRequiredService<GameStore>().RoomPlacesAsync(name);
        Assert.Equal([(onTurn.UserId, 1), (waiting.UserId, 0)], places.OrderBy(p => -p.Place));
        // The winner by default announces its finish, as its device does, and that is not refused.
        await onTurn.Raise(178, WireValue.Of(onTurn.UserId));
        var botValues = BotMoveText.TryParse(created.CustomProperties["bt"].Text, out var values, out _, out _) ? values : [];
        Assert.True(FairDice.Verify(created.CustomProperties["dc"].Text, seed, [value], botValues));
        Assert.False(FairDice.Verify(created.CustomProperties["dc"].Text, seed, [value % 6 + 1], botValues));
    }

    /// <summary>
    /// Whoever sends the roster and in whatever order, the room plays its own order, drawn from its seed: every
    /// member (the sender too) gets the roster in that order, and only that order's first mover may roll.
    /// </summary>
    [Theory]
    [InlineData("alice", "bob")]
    [InlineData("bob", "alice")]
    public async Task A_roster_from_another_member_in_another_order_does_not_change_the_play_order(string firstListed, string secondListed)
    {
        var name = Unique("order");
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        var created = (await a.Create(name, Table("QuickTwoPlayer500", 2))).Room!;
        await b.Join(name);
        await a.Next();
        string[] sent = [firstListed, secondListed];
        await b.Raise(174, WireValue.Of(RosterOf(sent)));
        var order = IdsOf(await a.NextEvent());
        Assert.Equal(order, IdsOf(await b.NextEvent()));
        int first = created.CustomProperties["fp"].Int;
        var clients = order.Select(id => id == "alice" ? a : b).ToArray();
        await AssertRefused(clients[1 - first], clients[first], 50, WireValue.Of(Text(1 - first)), "Not this player's turn", order);
        await clients[first].Raise(50, WireValue.Of(Text(first)));

        // Once the seed is out, anybody can check that the order is the seed's and not the sender's.
        await clients[1 - first].Leave();
        var seed = FairDice.ParseSeed((await clients[first].Next(m => m.Kind != RoomMessageKind.RoomChanged)).ChangedProperties!["ds"].Text)!;
        Assert.Equal(order, FairDice.PlayOrder(seed, sent).Select(i => sent[i]));
        Assert.Equal(order, FairDice.PlayOrder(seed, [.. sent.Reverse()]).Select(i => sent[sent.Length - 1 - i]));
    }
}
