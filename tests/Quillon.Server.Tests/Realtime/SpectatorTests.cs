/*
 * Exercises watching against real hosts: what a spectator receives and when, what it may send, who
 * is let in, the limits, the Watch list and turns ended by the room's clock. The tests play
 * matches through WatchedMatch or RoomClient, watch them through SpectatorClient and compare the
 * pushes with what the players saw. Tests of one class share a host through its class fixture, so
 * they use fresh user ids and room names and allow for matches that other tests left on the list.
 * Hosts with their own settings make the limits small enough to reach.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>Spectators of running matches on the real host: one turn late, read-only, who may watch what.</summary>
public sealed class SpectatorTests(RealtimeHost host) : IClassFixture<RealtimeHost>
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>A fresh game-server user id (digits, as the friends' calls take).</summary>
    internal static string User() => Random.Shared.NextInt64(1_000_000_000, 9_999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The two overloads give both sides of a comparison in the same text form: this one what a
    /// spectator was pushed, the other what the match recorded for that turn.
    /// </summary>
    private static string[] EventsOf(WatchTurn turn) => [.. turn.Messages.Where(m => m.Kind == RoomMessageKind.Event).Select(WatchedMatch.Show)];

    private static string[] EventsOf(WatchedMatch match, long turn) => [.. match.Events.Where(e => e.Turn == turn).Select(e => e.Event)];

    [Fact]
    public async Task A_spectator_gets_every_event_one_turn_late_in_order_to_the_finish_and_one_that_comes_back_starts_from_the_log()
    {
        await using var match = await WatchedMatch.Start(host, User(), User());
        await using var early = await SpectatorClient.Connect(host, User());
        var watching = await early.Watch(match.Name);
        Assert.Equal((WatchError.None, 1L), (watching.Error, watching.Turn));
        Assert.Equal(await match.State(), WatchedMatch.Json(watching.State));
        // The first recorded event is the roster, and the spectator must be given the same bytes,
        // compared here as hex.
        Assert.EndsWith(Convert.ToHexString(watching.Roster), match.Events[0].Event);
        // A spectator has no seat, so its own actor number is 0.
        Assert.Equal(0, watching.Room!.LocalActorNumber);

        var late = User();
        // Declared outside the try so that the finally can close the connection when an assertion
        // fails during a visit.
        SpectatorClient? comesBack = null;
        long lateTurn = 0;
        var turns = new List<WatchTurn>();
        try
        {
            while (true)
            {
                // Remembered before the step, so that the code below can tell whether this step
                // began a new turn.
                var turn = match.Turn;
                if (!await match.Step())
                    break;
                // Nothing of the turn under way has reached the spectator (the last one comes with the finish).
                while (early.TryTurn(out var t))
                    turns.Add(t);
                // With the match in turn 6, the spectator may hold turns up to 5. The last turn
                // has no successor to release it, hence the exception for one marked Over.
                Assert.All(turns, t => Assert.True(t.Turn < match.Turn || (t.Over && match.Over), $"turn {t.Turn} reached the spectator during turn {match.Turn}"));
                // Lets the visits below run only at the first step of a turn, when the state
                // equals the one the log gives for that turn's start.
                if (match.Turn == turn || match.Over)
                    continue;
                // Two visits by the same user. The one in turn 5 gets Turn 5 and that turn's
                // opening state, then waits until the match reaches turn 6 to be pushed turn 5,
                // and closes. The one in turn 12 repeats this on a new connection.
                if (match.Turn is 5 or 12)
                {
                    // A spectator coming in (or back, on a new connection) starts from the log: the match as this turn began.
                    var state = await match.State();
                    comesBack = await SpectatorClient.Connect(host, late);
                    var w = await comesBack.Watch(match.Name);
                    Assert.Equal((WatchError.None, match.Turn), (w.Error, w.Turn));
                    Assert.Equal(state, WatchedMatch.Json(w.State));
                    lateTurn = match.Turn;
                }
                else if (comesBack != null && match.Turn == lateTurn + 1)
                {
                    // The first push after coming in must be the turn it came in on, with nothing
                    // skipped and nothing from before repeated.
                    var t = await comesBack.NextTurn();
                    Assert.Equal(lateTurn, t.Turn);
                    Assert.Equal(EventsOf(match, lateTurn), EventsOf(t));
                    await comesBack.DisposeAsync();
                    comesBack = null;
                }
            }
        }
        finally
        {
            if (comesBack != null)
                await comesBack.DisposeAsync();
        }
        // The second visit ends only when turn 13 begins, so a shorter match would leave it
        // unchecked.
        Assert.True(match.Turn > 12, "the match was too short for the spectator that came back");
        while (turns.Count == 0 || !turns[^1].Over)
            turns.Add(await early.NextTurn());

        Assert.Equal(1, turns[0].Turn);
        // Each turn names the next one; together with the start at 1 this rules out a gap, a
        // repeat or a swap.
        for (int i = 1; i < turns.Count; i++)
            Assert.Equal(turns[i - 1].NextTurn, turns[i].Turn);
        foreach (var t in turns)
        {
            Assert.Equal(EventsOf(match, t.Turn), EventsOf(t));
            // Seq starts again at 1 in each turn: three messages carry 1, 2, 3.
            Assert.Equal(Enumerable.Range(1, t.Messages.Length).Select(n => (long)n), t.Messages.Select(m => m.Seq));
            if (!t.Over)
                Assert.Equal(EventCodes.NextPlayerTurn, t.Messages[^1].Code);
        }
        // The first turn marked Over is also the last in the list, so there is just one.
        Assert.Equal(turns.Count - 1, turns.FindIndex(t => t.Over));
        var last = turns[^1].Messages;
        // Single also fails on a second match state or room change, so the finish must bring one
        // of each.
        Assert.Equal(MatchPhase.Over, last.Single(m => m.Kind == RoomMessageKind.MatchState).State!.Phase);
        Assert.Contains(RefereeProperties.Seed, last.Single(m => m.Kind == RoomMessageKind.RoomChanged).ChangedProperties!.Keys);
        // The roster event, recorded before turn 1, is the one event spectators get with the
        // answer to Watch and not in a turn. Of 40 recorded events, 39 must arrive in turns.
        Assert.Equal(match.Events.Count - 1, turns.Sum(t => EventsOf(t).Length));
    }

    [Fact]
    public async Task Nothing_a_spectator_sends_reaches_the_room()
    {
        await using var match = await WatchedMatch.Start(host, User(), User());
        await using var spectator = await SpectatorClient.Connect(host, User());
        Assert.Equal(WatchError.None, (await spectator.Watch(match.Name)).Error);
        (string Method, object?[] Args)[] calls =
        [
            ("RaiseEvent", [EventCodes.DiceRoll, WireValue.Of("0"), 0L, 0L]),
            ("RaiseEvent", [EventCodes.NextPlayerTurn, WireValue.Of(0), 0L, 1L]),
            ("RaiseEvent", [(byte)175, WireValue.Of("from the stands"), 0L, 2L]),
            ("RequestMatchState", []),
            ("ChangeRoom", [true, true, null]),
            ("JoinRoom", [match.Name]),
            ("Resume", [match.Name, 0L]),
            ("CreateRoom", [null, new RoomSettings()]),
            ("Watch", [match.Name]),
        ];
        // Each call must fail at the hub, including a second Watch on a connection that already
        // watches. They go through InvokeCoreAsync because it takes the arguments as an array.
        foreach (var (method, args) in calls)
            await Assert.ThrowsAsync<HubException>(() => spectator.Connection.InvokeCoreAsync(method, args, Ct));

        // The players' next event is the one of theirs, and the spectator's turn holds only the players' events.
        var marker = "marker;" + Guid.NewGuid().ToString("N")[..8];
        await match.A.Raise(175, WireValue.Of(marker));
        var next = await match.B.NextEvent();
        Assert.Equal((175, marker), (next.Code, next.Payload!.Text));
        // Turn 1 is pushed only when turn 2 begins, so the players must hand over before the
        // spectator can read it.
        await match.NextTurn();
        var turn = await spectator.NextTurn();
        Assert.Equal(EventsOf(match, 1), EventsOf(turn));
    }

    /// <summary>
    /// The situations for Who_may_watch_which_match, which builds the table, friendship and room
    /// from the value.
    /// </summary>
    public enum Access
    {
        Public,
        Private,
        UnlistedStranger,
        UnlistedFriend,
        OwnMatch,
        NotStarted,
        NoSuchRoom,
    }

    [Theory]
    [InlineData(Access.Public, WatchError.None, "")]
    [InlineData(Access.Private, WatchError.Private, "This match is played in a private room: only its players may see it")]
    [InlineData(Access.UnlistedStranger, WatchError.FriendsOnly, "Only friends of its players may watch this match")]
    [InlineData(Access.UnlistedFriend, WatchError.None, "")]
    [InlineData(Access.OwnMatch, WatchError.InvalidRequest, "A player of this match does not watch it")]
    [InlineData(Access.NotStarted, WatchError.NotRunning, "No match is being played in this room")]
    [InlineData(Access.NoSuchRoom, WatchError.NotRunning, "No match is being played in this room")]
    public async Task Who_may_watch_which_match(Access access, WatchError error, string text)
    {
        var (ann, ben, watcher) = (User(), User(), User());
        var table = RefereeTests.Table("Master2", 4);
        // The room counts as private although the value set is 0.
        if (access == Access.Private)
            table.CustomProperties[RefereeProperties.PrivateCoins] = WireValue.Of(0);
        if (access is Access.UnlistedStranger or Access.UnlistedFriend)
            table.IsVisible = false;
        // The friendship is with ben alone, so being a friend of one player is enough for an
        // unlisted match.
        if (access == Access.UnlistedFriend)
            await host.Server.MakeFriendsAsync(ben, watcher);
        if (access == Access.OwnMatch)
            watcher = ann;
        // NotStarted gets a room with ann in it but no match, and NoSuchRoom gets only a made-up
        // name. Disposing a null variable is skipped by await using.
        await using var match = access is Access.NotStarted or Access.NoSuchRoom ? null : await WatchedMatch.Start(host, ann, ben, table);
        await using var idle = access == Access.NotStarted ? await RoomClient.Connect(host, ann) : null;
        var name = match?.Name ?? "none" + Guid.NewGuid().ToString("N")[..8];
        if (idle != null)
            await idle.Create(name, table);

        await using var spectator = await SpectatorClient.Connect(host, watcher);
        var answer = await spectator.Watch(name);
        Assert.Equal((error, text), (answer.Error, answer.Message));
        Assert.Equal(error == WatchError.None, answer.State != null);
        // A refused watch holds nothing: the connection may play, and nothing of the room reached it.
        Assert.Null(error == WatchError.None ? null : answer.Room);

        // Only public matches are on the Watch list.
        var listed = new List<string>();
        // Starting pages at 1 makes the loop fetch page 0, whose PageCount then sets the end: with
        // 3 pages it reads 0, 1 and 2. All pages are read because other matches on the shared host
        // may push this one off the first.
        for (int page = 0, pages = 1; page < pages; page++)
        {
            var shown = await spectator.List(page);
            pages = shown.PageCount;
            listed.AddRange(shown.Matches.Select(m => m.Name));
        }
        // The player's own match is listed although watching it is refused: the list depends on
        // the match, not on who asks.
        Assert.Equal(access is Access.Public or Access.OwnMatch, listed.Contains(name));
    }

    [Fact]
    public async Task A_friend_is_watched_through_the_friends_list_and_a_stranger_is_not_nor_a_private_match()
    {
        var (ann, ben, friend, stranger) = (User(), User(), User(), User());
        await host.Server.MakeFriendsAsync(friend, ann);
        var table = RefereeTests.Table("Master2", 4);
        table.IsVisible = false;
        await using var match = await WatchedMatch.Start(host, ann, ben, table);
        await using var f = await SpectatorClient.Connect(host, friend);
        await using var s = await SpectatorClient.Connect(host, stranger);
        var watching = await f.WatchFriend(ann);
        Assert.Equal(WatchError.None, watching.Error);
        Assert.Equal(match.Name, watching.Room!.Name);
        Assert.Equal(WatchError.NoFriendMatch, (await s.WatchFriend(ann)).Error);
        // Ends the watch first, so that the next answer is about ben and not about a watch still
        // held.
        await f.Stop();
        // Friendship counts for the player named: ann's friend does not reach the same match
        // through ben.
        Assert.Equal(WatchError.NoFriendMatch, (await f.WatchFriend(ben)).Error);
        // An id that is not made of digits is rejected with an exception, not answered with a
        // WatchError.
        await Assert.ThrowsAsync<HubException>(() => s.Connection.InvokeAsync("WatchFriend", "ann", Ct));

        // A friend's private match is its players' alone.
        var (cid, dan) = (User(), User());
        await host.Server.MakeFriendsAsync(friend, cid);
        var code = RefereeTests.Table("Master2", 4);
        code.CustomProperties[RefereeProperties.PrivateCoins] = WireValue.Of(0);
        await using var closed = await WatchedMatch.Start(host, cid, dan, code);
        var refused = await f.WatchFriend(cid);
        Assert.Equal((WatchError.Private, WatchResult.Text(WatchError.Private)), (refused.Error, refused.Message));
    }

    [Fact]
    public async Task A_spectator_that_never_reads_does_not_hold_up_the_players_or_the_other_spectators()
    {
        await using var match = await WatchedMatch.Start(host, User(), User());
        // Sends Watch and then leaves its socket unread for the whole match. If the server waited
        // for it, the steps or the reader's turns below would stall.
        using var sleeper = await NonReadingRoomClient.ConnectAsync(host.BaseUrl, "1.4", host.Token(User()), match.Name, Ct, "Watch");
        await using var reader = await SpectatorClient.Connect(host, User());
        Assert.Equal(WatchError.None, (await reader.Watch(match.Name)).Error);
        while (await match.Step())
        {
        }
        WatchTurn turn;
        do turn = await reader.NextTurn();
        while (!turn.Over);
    }
}

/// <summary>A host whose rooms take two spectators and whose accounts watch one match at a time.</summary>
public sealed class SpectatorLimitsHost() : RealtimeHostBase(
    "Spectators:MaxPerRoom", "2", "Spectators:MaxRoomsPerAccount", "1", "Spectators:CountInterval", "00:00:00.2", "Spectators:WatchListPageSize", "2");

public sealed class SpectatorLimitTests(SpectatorLimitsHost host) : IClassFixture<SpectatorLimitsHost>
{
    private static string User() => SpectatorTests.User();

    /// <summary>The spectator counts the players are told, up to the one that says <paramref name="count"/>.</summary>
    private static async Task<List<int>> CountsUntil(RoomClient player, int count)
    {
        var counts = new List<int>();
        while (counts.Count == 0 || counts[^1] != count)
            counts.Add((await player.Next(m => m.Kind != RoomMessageKind.Spectators)).Payload!.Int);
        return counts;
    }

    [Fact]
    public async Task A_room_takes_as_many_spectators_as_it_may_and_the_players_see_how_many_watch()
    {
        await using var match = await WatchedMatch.Start(host, User(), User());
        await using var first = await SpectatorClient.Connect(host, User());
        await using var second = await SpectatorClient.Connect(host, User());
        await using var third = await SpectatorClient.Connect(host, User());
        Assert.Equal(WatchError.None, (await first.Watch(match.Name)).Error);
        Assert.Equal(WatchError.None, (await second.Watch(match.Name)).Error);
        Assert.Equal(WatchError.TooManySpectators, (await third.Watch(match.Name)).Error);
        // Reads up to 2 before anyone leaves, so the second call below goes on from a known point
        // in the player's messages.
        var counts = await CountsUntil(match.A, 2);
        // A place given up can be taken at once, and by a connection that was refused earlier.
        await first.Stop();
        Assert.Equal(WatchError.None, (await third.Watch(match.Name)).Error);
        // This spectator leaves by closing its connection, not by calling Stop, after which only
        // third remains.
        await second.DisposeAsync();
        counts.AddRange(await CountsUntil(match.A, 1));
        // Sent only when it changed: never the same count twice in a row.
        Assert.All(counts.Zip(counts.Skip(1)), pair => Assert.NotEqual(pair.First, pair.Second));
    }

    [Fact]
    public async Task An_account_watches_as_many_matches_as_it_may_on_any_of_its_connections()
    {
        // Both connections belong to one account and the limit is 1, so b is refused while a
        // watches and let in after a stops.
        var watcher = User();
        await using var one = await WatchedMatch.Start(host, User(), User());
        await using var two = await WatchedMatch.Start(host, User(), User());
        await using var a = await SpectatorClient.Connect(host, watcher);
        await using var b = await SpectatorClient.Connect(host, watcher);
        Assert.Equal(WatchError.None, (await a.Watch(one.Name)).Error);
        Assert.Equal(WatchError.TooManyWatched, (await b.Watch(two.Name)).Error);
        await a.Stop();
        Assert.Equal(WatchError.None, (await b.Watch(two.Name)).Error);
    }

    [Fact]
    public async Task The_watch_list_is_paged_newest_first()
    {
        // Filled one by one and disposed in the finally, so matches already started are closed
        // even if a later start fails.
        var matches = new List<WatchedMatch>();
        try
        {
            for (int i = 0; i < 3; i++)
                matches.Add(await WatchedMatch.Start(host, User(), User()));
            await using var spectator = await SpectatorClient.Connect(host, User());
            var first = await spectator.List(0);
            Assert.True(first.Total >= 3);
            // Pages hold 2 matches and the division rounds up: a total of 3 gives 2 pages, 4 gives
            // 2 and 5 gives 3.
            Assert.Equal((first.Total + 1) / 2, first.PageCount);
            var all = new List<WatchListing>(first.Matches);
            for (int page = 1; page < first.PageCount; page++)
                all.AddRange((await spectator.List(page)).Matches);
            // A page past the end is answered with the last one: with 2 pages, asking for page 7
            // returns page 1.
            Assert.Equal(first.PageCount - 1, (await spectator.List(first.PageCount + 5)).Page);
            // OrderByDescending is stable, so matches that started in the same millisecond keep
            // the server's order and do not fail the check.
            Assert.Equal(all.OrderByDescending(m => m.StartedAtMs).Select(m => m.Name), all.Select(m => m.Name));
            // Looks only at this test's matches, which must appear in the reverse of their
            // starting order; others on the host are ignored.
            Assert.Equal(matches.Select(m => m.Name).Reverse(), all.Select(m => m.Name).Where(matches.Select(m => m.Name).Contains));
            Assert.All(all, m => Assert.Equal(4, m.Players.Length));
        }
        finally
        {
            foreach (var m in matches)
                await m.DisposeAsync();
        }
    }
}

/// <summary>A host whose Watch list keeps three matches.</summary>
public sealed class SmallWatchListHost() : RealtimeHostBase("Spectators:MaxWatchList", "3");

public sealed class WatchListFloodTests(SmallWatchListHost host) : IClassFixture<SmallWatchListHost>
{
    [Fact]
    public async Task One_account_playing_many_matches_does_not_crowd_the_others_off_the_watch_list()
    {
        var flooder = SpectatorTests.User();
        var rooms = new List<RoomClient>();
        try
        {
            // Three matches of one person against the computer fill the list.
            for (int i = 0; i < 3; i++)
            {
                var room = await RoomClient.Connect(host, flooder);
                rooms.Add(room);
                await room.Create("solo" + Guid.NewGuid().ToString("N")[..8], RefereeTests.Table("Master2", 2));
                await room.Raise(174, WireValue.Of(RefereeTests.RosterOf(flooder, "_BOT1")));
                // Waits for the room to send the roster event back before the next match is set
                // up, which fixes the order in which the three start.
                await room.NextEvent();
            }
            await using var match = await WatchedMatch.Start(host, SpectatorTests.User(), SpectatorTests.User());
            await using var spectator = await SpectatorClient.Connect(host, SpectatorTests.User());
            var listed = (await spectator.List(0)).Matches.Select(m => m.Name).ToArray();
            Assert.Contains(match.Name, listed);
            // Four matches compete for three places and the flooder's oldest gives way, leaving
            // its second and third beside the new one. Both sides are sorted because the order is
            // not at issue here.
            Assert.Equal(rooms.Skip(1).Select(r => r.Room!.Name).Order(), listed.Where(n => n != match.Name).Order());
        }
        finally
        {
            foreach (var room in rooms)
                await room.DisposeAsync();
        }
    }
}

/// <summary>A turn the room's clock hands over reaches the spectators like one a device handed over.</summary>
public sealed class SpectatorClockTests(VirtualClockHost host) : IClassFixture<VirtualClockHost>
{
    [Fact]
    public async Task A_turn_the_room_hands_over_reaches_the_spectators_when_the_next_begins()
    {
        var name = "clock" + Guid.NewGuid().ToString("N")[..8];
        var (ann, ben, eve) = (SpectatorTests.User(), SpectatorTests.User(), SpectatorTests.User());
        await using var a = await RoomClient.Connect(host.BaseUrl, host.Token(ann), ann);
        await using var b = await RoomClient.Connect(host.BaseUrl, host.Token(ben), ben);
        var room = (await a.Create(name, RefereeTests.Table("ClassicTwoPlayer500", 2))).Room!;
        await b.Join(name);
        await a.Next();
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann, ben)));
        // Both players take the roster event off their queues, so that the next event a reads is
        // the hand-over.
        await a.NextEvent();
        await b.NextEvent();
        await using var s = await SpectatorClient.Connect(host.BaseUrl, host.Token(eve), eve);
        // The watch must stand before the clock moves, or turn 1 would be over before the
        // spectator came in.
        Assert.Equal(WatchError.None, (await s.Watch(name)).Error);
        // The index of the player who starts, which the room's hand-over must carry as its
        // payload.
        int first = room.CustomProperties["fp"].Int;

        // The host sets a grace of 5 seconds, and the turn's 20 seconds come before it. Advancing
        // the fake clock fires the timers that are due without any real waiting.
        host.Clock.Advance(TimeSpan.FromSeconds(25));
        var handOver = await a.NextEvent();
        Assert.Equal((EventCodes.NextPlayerTurn, first), (handOver.Code, handOver.Payload!.Int));
        var turn = await s.NextTurn();
        Assert.Equal((1L, 2L), (turn.Turn, turn.NextTurn));
        // Nobody acted in turn 1, so the hand-over made by the room is its only message.
        Assert.Equal([WatchedMatch.Show(handOver)], turn.Messages.Select(WatchedMatch.Show));
    }
}
