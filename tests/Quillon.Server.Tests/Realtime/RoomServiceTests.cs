/*
 * Drives the room service over real SignalR connections to one running host and checks random and
 * named joins, the lobby, the master client's rights, event order and refused connections. Tests
 * act through RoomClient as named users, then compare the returned results and the pushes read
 * from each client's queue. Reading a push consumes it, so a read whose result is ignored still
 * matters: it lines the queue up for the next check. Names and match keys from Unique keep rooms
 * of different tests apart on the shared host. Tests of refused connections build a bare
 * HubConnection instead and inspect the exception from starting it.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.Common;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime;

namespace Quillon.Server.Tests.Realtime;

/// <summary>
/// xUnit makes a new instance for each test but one RealtimeHost for the class, so rooms and
/// accounts left by one test can still be on the host in the next.
/// </summary>
public sealed class RoomServiceTests(RealtimeHost host) : IClassFixture<RealtimeHost>
{
    /// <summary>
    /// The filter for JoinRandom: it asks for the same "m" property that Public puts on a room.
    /// </summary>
    private static Dictionary<string, WireValue> Key(string matchKey) => new() { ["m"] = WireValue.Of(matchKey) };

    /// <summary>
    /// Only "m" decides who meets whom here; "bt" and "fp" are the creator's proposal, which the
    /// first test expects the service to replace with its own draw.
    /// </summary>
    private static RoomSettings Public(string matchKey, int maxPlayers) => new()
    {
        MaxPlayers = maxPlayers,
        LobbyProperties = ["m", "v"],
        CustomProperties = new() { ["m"] = WireValue.Of(matchKey), ["bt"] = WireValue.Of("1,2;1.5,2.5"), ["fp"] = WireValue.Of(1) },
    };

    /// <summary>
    /// Adds eight hexadecimal digits of a new GUID; an empty prefix gives just those digits.
    /// </summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task Random_join_meets_only_the_same_match_key()
    {
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        await using var c = await RoomClient.Connect(host, "carol");

        // This test uses fixed match keys, so the check holds only while no other test of the
        // class leaves a public room with this key; the others take theirs from Unique.
        Assert.Equal(JoinError.NoMatch, (await a.JoinRandom(Key("ClassicTwoPlayer500"))).Error);
        var created = await a.Create(null, Public("ClassicTwoPlayer500", 2));
        Assert.True(created.Ok);
        // A null name leaves the choice to the server; only its length is checked.
        Assert.Equal(32, created.Room!.Name.Length);

        // Asked while alice's room still has a free seat, so the different key is the only reason
        // left for finding nothing.
        var quick = await c.JoinRandom(Key("QuickTwoPlayer500"));
        Assert.Equal(JoinError.NoMatch, quick.Error);
        Assert.Equal("No open room matches", quick.Message);

        var joined = await b.JoinRandom(Key("ClassicTwoPlayer500"));
        Assert.True(joined.Ok);
        Assert.Equal(created.Room.Name, joined.Room!.Name);
        Assert.Equal(["alice", "bob"], joined.Room.Players.Select(p => p.UserId));
        // Alice's own number from her create result is compared with the master as bob sees it, so
        // both snapshots must agree.
        Assert.Equal(created.Room.LocalActorNumber, joined.Room.MasterActorNumber);
        // The computer players' list and the first mover are the service's draw, whatever the creator sent.
        Assert.True(BotMoveText.TryParse(joined.Room.CustomProperties["bt"].Text, out var botValues, out _, out var error), error);
        Assert.Equal(BotMoveList.DefaultLength, botValues.Count);
        // An index into the play order of a two-player room, so only 0 and 1 fit.
        Assert.InRange(joined.Room.CustomProperties["fp"].Int, 0, 1);
        Assert.Equal(64, joined.Room.CustomProperties["dc"].Text!.Length);

        // Read without a skip: bob's entry must be the first message alice gets, so carol's failed
        // attempt may not have sent her anything.
        var entered = await a.Next();
        Assert.Equal(RoomMessageKind.PlayerEntered, entered.Kind);
        Assert.Equal("bob", entered.Player!.UserId);
        Assert.Equal(joined.Room.LocalActorNumber, entered.ActorNumber);

        // Full now: a third player with the same key finds nothing.
        Assert.Equal(JoinError.NoMatch, (await c.JoinRandom(Key("ClassicTwoPlayer500"))).Error);
    }

    [Fact]
    public async Task Random_join_honours_the_maximum_player_count()
    {
        var key = Unique("ClassicFourPlayer");
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        Assert.True((await a.Create(null, Public(key, 4))).Ok);

        // A room for 4 is missed when 2 are asked for and found when 4 are. The helper's default
        // of 0 finds rooms of either size in the neighbouring tests, so it sets no limit.
        Assert.Equal(JoinError.NoMatch, (await b.JoinRandom(Key(key), maxPlayers: 2)).Error);
        Assert.True((await b.JoinRandom(Key(key), maxPlayers: 4)).Ok);
    }

    /// <summary>
    /// A closed room refuses a join by name whether it is visible or not; a room that is open but
    /// invisible is missed at random yet can be joined by name, hence None in the second row.
    /// </summary>
    [Theory]
    [InlineData(false, true, JoinError.RoomClosed)]
    [InlineData(true, false, JoinError.None)]
    [InlineData(false, false, JoinError.RoomClosed)]
    public async Task Closed_or_invisible_rooms_are_not_joined_at_random(bool open, bool visible, JoinError byName)
    {
        var key = Unique("Quick");
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        var room = (await a.Create(null, Public(key, 4))).Room!;
        await a.Change(open, visible);
        // Alice's own push confirms that the new flags are in force before bob tries the room.
        var changed = await a.Next();
        Assert.Equal((RoomMessageKind.RoomChanged, open, visible), (changed.Kind, changed.IsOpen, changed.IsVisible));

        Assert.Equal(JoinError.NoMatch, (await b.JoinRandom(Key(key))).Error);
        var named = await b.Join(room.Name);
        Assert.Equal(byName, named.Error);
        if (byName == JoinError.RoomClosed)
            Assert.Equal("Room is closed", named.Message);

        // In the open but invisible row bob already sits in the room, so only the refused rows go
        // on. Reopening the same room lets him in, which ties the refusal to the flags and not to
        // a lost room.
        if (byName != JoinError.None)
        {
            await a.Change(true, true);
            Assert.True((await b.JoinRandom(Key(key))).Ok);
        }
    }

    [Fact]
    public async Task Room_names_are_unique_and_join_by_name_reports_why_it_failed()
    {
        var name = Unique("");
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        await using var c = await RoomClient.Connect(host, "carol");
        Assert.True((await a.Create(name, new RoomSettings { MaxPlayers = 2 })).Ok);

        var taken = await b.Create(name, new RoomSettings { MaxPlayers = 2 });
        Assert.Equal((JoinError.NameTaken, "A room with this name already exists"), (taken.Error, taken.Message));

        var missing = await b.Join(Unique("none"));
        Assert.Equal((JoinError.RoomNotFound, "Room does not exist"), (missing.Error, missing.Message));

        // Bob takes the second of two seats, which makes the room full for carol; his two failed
        // attempts before this must not have stopped him from joining.
        Assert.True((await b.Join(name)).Ok);
        var full = await c.Join(name);
        Assert.Equal((JoinError.RoomFull, "Room is full"), (full.Error, full.Message));
    }

    [Fact]
    public async Task The_lobby_pushes_room_list_changes_and_an_empty_room_lives_for_its_time_to_live()
    {
        var name = Unique("ttl");
        await using var watcher = await RoomClient.Connect(host, "wendy");
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        // One room list goes to every lobby member, whichever protocol each speaks.
        await using var packed = await RoomClient.Connect(host.BaseUrl, host.Token("mallory"), "mallory", messagePack: true);
        // Both watchers enter the lobby before the room exists, so they can learn of it only
        // through a pushed list.
        await watcher.JoinLobby();
        await packed.JoinLobby();
        await a.Create(name, new RoomSettings { MaxPlayers = 4, EmptyRoomTtlMs = 60_000, LobbyProperties = ["pc"], CustomProperties = new() { ["pc"] = WireValue.Of(500) } });
        foreach (var member in new[] { watcher, packed })
        {
            // Other rooms on the shared host may cause lists of their own, so lists are dropped
            // until one names this room; Single then fails if it is listed twice.
            var listed = (await member.RoomList(l => l.Any(r => r.Name == name))).Single(r => r.Name == name);
            Assert.Equal((1, 4, true, 500), (listed.PlayerCount, listed.MaxPlayers, listed.IsOpen, listed.Properties["pc"].Int));
        }

        // Empty, the room stays joinable for its time to live.
        await a.Leave();
        // Waiting for a count of 0 makes sure bob joins a room that is already empty; its 60
        // seconds to live leave ample time for that.
        await watcher.RoomList(l => l.Any(r => r.Name == name && r.PlayerCount == 0));
        Assert.True((await b.Join(name)).Ok);
        // Bob is now the only member and so may change the room. The null leaves the open flag
        // alone, and hiding is enough to take the room off the list.
        await b.Change(null, false);
        await watcher.RoomList(l => l.All(r => r.Name != name));

        // After its time to live the empty room is gone.
        var brief = Unique("brief");
        await b.Leave();
        await b.Create(brief, new RoomSettings { MaxPlayers = 2, EmptyRoomTtlMs = 200 });
        // The room has to be seen in a list first; otherwise an older list from before its
        // creation could satisfy the check for its absence below.
        await watcher.RoomList(l => l.Any(r => r.Name == brief));
        await b.Leave();
        // An empty room stays listed with a count of 0, as shown above, so its absence signals
        // that the 200 ms ran out, without a fixed sleep.
        await watcher.RoomList(l => l.All(r => r.Name != brief));
        Assert.Equal(JoinError.RoomNotFound, (await a.Join(brief)).Error);
    }

    [Fact]
    public async Task Master_client_passes_to_the_next_player_when_it_leaves()
    {
        var name = Unique("m");
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        await using var c = await RoomClient.Connect(host, "carol");
        var ra = (await a.Create(name, new RoomSettings { MaxPlayers = 4 })).Room!;
        var rb = (await b.Join(name)).Room!;
        var rc = (await c.Join(name)).Room!;
        // Carol joined last and still sees alice, the creator, as master.
        Assert.Equal(ra.LocalActorNumber, rc.MasterActorNumber);

        await a.Leave();
        Assert.Equal(JoinError.None, await a.NextLeft());
        foreach (var other in new[] { b, c })
        {
            // Bob's queue still holds carol's entry, so entries are skipped. After that the order
            // is strict: first alice's departure, then the new master, who is bob because he
            // joined before carol.
            var left = await other.Next(m => m.Kind == RoomMessageKind.PlayerEntered);
            Assert.Equal((RoomMessageKind.PlayerLeft, "alice"), (left.Kind, left.Player!.UserId));
            var master = await other.Next();
            Assert.Equal((RoomMessageKind.MasterChanged, rb.LocalActorNumber), (master.Kind, master.ActorNumber));
        }
    }

    [Fact]
    public async Task Only_the_master_client_closes_hides_or_changes_the_room()
    {
        var name = Unique("owner");
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        await a.Create(name, Public(Unique("Classic"), 4));
        await b.Join(name);
        // Takes bob's entry off alice's queue, so that the next message she reads below is the
        // room change.
        await a.Next();

        // Kept as delegates so that each call starts inside ThrowsAsync. They cover the open flag,
        // the visible flag, a new property and an existing property set to Nothing.
        Func<Task>[] refused =
        [
            () => b.Change(false, null),
            () => b.Change(null, false),
            () => b.Change(null, null, new() { ["pc"] = WireValue.Of(3) }),
            () => b.Change(null, null, new() { ["m"] = WireValue.Nothing }),
        ];
        foreach (var change in refused)
            Assert.Contains("Only the master client can change the room", (await Assert.ThrowsAsync<HubException>(change)).Message);
        // Asking for what the room already is passes, and changes nothing.
        await b.Change(true, true);

        await a.Change(false, false);
        // Nothing is skipped here, so a push caused by one of the refused or no-effect calls above
        // would come first and fail the comparison.
        foreach (var member in new[] { a, b })
        {
            var changed = await member.Next();
            Assert.Equal((RoomMessageKind.RoomChanged, false, false), (changed.Kind, changed.IsOpen, changed.IsVisible));
        }
        // The room is closed by now, so this asks for no change and passes although bob is not the
        // master yet.
        await b.Change(false, null);

        await a.Leave();
        // Bob waits for the push about the new master before he uses the right to change the room,
        // since alice's departure is what gives it to him.
        await b.Next(m => m.Kind != RoomMessageKind.MasterChanged);
        await b.Change(true, null);
        Assert.True((await b.Next(m => m.Kind != RoomMessageKind.RoomChanged)).IsOpen);
    }

    [Fact]
    public async Task Events_reach_every_other_player_in_the_order_each_sender_sent_them_and_never_the_sender()
    {
        var name = Unique("e");
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        await using var c = await RoomClient.Connect(host, "carol");
        await a.Create(name, new RoomSettings { MaxPlayers = 4 });
        await b.Join(name);
        await c.Join(name);

        const int count = 200;
        // Each Raise is awaited before the next, which fixes the order within one sender; the two
        // loops run at the same time, so their events may interleave freely.
        var sendA = Task.Run(async () => { for (var i = 0; i < count; i++) await a.Raise(175, WireValue.Of(i)); }, TestContext.Current.CancellationToken);
        var sendB = Task.Run(async () => { for (var i = 0; i < count; i++) await b.Raise(176, WireValue.Of($"{i};0;6")); }, TestContext.Current.CancellationToken);
        await Task.WhenAll(sendA, sendB);

        // Sorted by event code into one list per sender, because only each sender's own order is
        // promised: 0 to 199 in both lists, whatever the mix.
        var fromA = new List<int>();
        var fromB = new List<string>();
        while (fromA.Count < count || fromB.Count < count)
        {
            var m = await c.NextEvent();
            if (m.Code == 175) fromA.Add(m.Payload!.Int);
            else fromB.Add(m.Payload!.Text!);
        }
        Assert.Equal(Enumerable.Range(0, count), fromA);
        Assert.Equal(Enumerable.Range(0, count).Select(i => $"{i};0;6"), fromB);

        // Payload kinds arrive as sent; alice's next event is carol's marker, not one of her own.
        await c.Raise(190, WireValue.Of(new byte[] { 0, 1, 2, 255 }));
        await c.Raise(198, WireValue.Nothing);
        // Alice's queue still holds bob's 200 events of code 176, which are skipped. Her own code
        // 175 is not, so an echo of one of her events would be returned here and fail the check
        // for 190.
        var roster = await a.Next(m => m.Kind != RoomMessageKind.Event || m.Code == 176);
        Assert.Equal((190, WireValueKind.Bytes), (roster.Code, roster.Payload!.Kind));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, roster.Payload.Bytes);
        var nothing = await a.NextEvent();
        Assert.Equal((198, WireValueKind.None), (nothing.Code, nothing.Payload!.Kind));
        // Event 198 was the last one sent and has just been read, so anything still queued would
        // be a message alice should not have received.
        Assert.True(a.NoMessageWaiting);
    }

    [Fact]
    public async Task Different_game_versions_never_meet()
    {
        var key = Unique("Classic");
        var name = Unique("v");
        await using var a = await RoomClient.Connect(host, "alice", version: "1.4");
        await using var b = await RoomClient.Connect(host, "bob", version: "1.5");
        await a.Create(name, Public(key, 2));

        // Host, match key and room name are the same for both; only the version differs, and it
        // must hide the room from a random join, a named join and the lobby alike.
        Assert.Equal(JoinError.NoMatch, (await b.JoinRandom(Key(key))).Error);
        Assert.Equal(JoinError.RoomNotFound, (await b.Join(name)).Error);
        Assert.DoesNotContain((await b.JoinLobby()).Select(r => r.Name), n => n == name);
        // Carol connects with the default version 1.4, like alice, and does see the room, so its
        // absence from bob's list comes from his version.
        Assert.Contains((await (await RoomClient.Connect(host, "carol")).JoinLobby()).Select(r => r.Name), n => n == name);
    }

    /// <summary>
    /// The first four rows vary the token under a good version, the last two the version under a
    /// good token. The word "valid" is a marker the test swaps for a real token, since static data
    /// cannot reach the host instance.
    /// </summary>
    public static TheoryData<string?, string> RefusedConnections => new()
    {
        { null, "1.4" },
        { "", "1.4" },
        { "not-a-token", "1.4" },
        { "YWxpY2U.9999999999.c2lnbmF0dXJl", "1.4" },
        { "valid", "" },
        { "valid", "1.4/../x" },
    };

    [Theory]
    [MemberData(nameof(RefusedConnections))]
    public async Task Connections_without_a_valid_token_and_version_are_refused(string? token, string version)
    {
        var connection = RoomClient.Build(host.BaseUrl, token == "valid" ? host.Token("alice") : token, version);
        await using var _ = connection;
        var refused = await Assert.ThrowsAnyAsync<Exception>(() => connection.StartAsync(TestContext.Current.CancellationToken));
        // The status shows which check refused the connection: 401 for the token and 400 for the
        // version. It appears in the message because the client skips negotiation and the upgrade
        // request itself fails.
        Assert.Contains(token == "valid" ? "400" : "401", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_identity_is_the_tokens_user_and_a_token_of_another_key_is_refused()
    {
        using var otherServer = new TestSupport.TempFolder();
        // The token names alice, whom the host accepts elsewhere, but comes from an issuer with
        // its own data folder; the 401 shows that a known name is not enough.
        var foreign = new global::Quillon.Server.Common.Sessions.SessionTokens(
            Microsoft.Extensions.Options.Options.Create(new ServerOptions { DataFolder = otherServer.Path }), TimeProvider.System).Issue("alice");
        var forged = RoomClient.Build(host.BaseUrl, foreign, "1.4");
        await using (forged)
            Assert.Contains("401", (await Assert.ThrowsAnyAsync<Exception>(() => forged.StartAsync(TestContext.Current.CancellationToken))).Message, StringComparison.Ordinal);

        // Bob's token makes the player bob: he cannot take alice's seat, and he joins as bob.
        var name = Unique("id");
        await using var a = await RoomClient.Connect(host, "alice");
        await a.Create(name, new RoomSettings { MaxPlayers = 4 });
        await using var b = await RoomClient.Connect(host, "bob");
        // The room exists, so the answer is SeatLost and not RoomNotFound: the user named by bob's
        // token holds no seat there to resume.
        Assert.Equal(JoinError.SeatLost, (await b.Resume(name, 0)).Error);
        var joined = await b.Join(name);
        Assert.Equal(["alice", "bob"], joined.Room!.Players.Select(p => p.UserId));
    }

    [Fact]
    public async Task A_token_of_an_ended_session_is_refused()
    {
        // Account, generation and token come from the host's own services, so the host has no
        // reason to refuse the token until the session is ended.
        var store = host.Services.GetRequiredService<GameStore>();
        var id = (await store.CreateAccountAsync("guest", null, null, null, null, "Guest", "01", 0, 0))!.Value;
        var tokens = host.Services.GetRequiredService<global::Quillon.Server.Common.Sessions.SessionTokens>();
        var generation = (await store.SessionStateAsync(id))!.Generation;
        var token = tokens.Issue(id.ToString(System.Globalization.CultureInfo.InvariantCulture), generation);
        // Proves that the token works before the session ends; without this a 401 below could have
        // another cause. "player" only labels the client, and the block closes the connection
        // before the test goes on.
        await using (var before = await RoomClient.Connect(host.BaseUrl, token, "player"))
            Assert.Equal(HubConnectionState.Connected, before.Connection.State);

        // The token text stays the same; only the stored session state changes, so the refusal
        // that follows depends on the host checking that state when a client connects.
        await store.EndSessionsAsync(id, generation);
        var after = RoomClient.Build(host.BaseUrl, token, "1.4");
        await using (after)
            Assert.Contains("401", (await Assert.ThrowsAnyAsync<Exception>(() => after.StartAsync(TestContext.Current.CancellationToken))).Message, StringComparison.Ordinal);
    }
}
