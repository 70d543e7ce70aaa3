/*
 * Exercises the chat hub through real SignalR connections to one host shared by the whole class.
 * Connect opens a connection for a user and hands back a ChatClient, whose handlers queue what the
 * hub pushes; tests then invoke hub methods and take the pushes out with Read. Because the host
 * outlives a single test, tests about private messages and friends draw fresh ids from NewUserId,
 * and the channel test draws a fresh channel name. That something was not delivered is shown by
 * order where possible: a later push is awaited and must be the next in the queue.
 */
using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Server.Realtime;

namespace Quillon.Server.Tests.Realtime;

public sealed class ChatServiceTests(RealtimeHost host) : IClassFixture<RealtimeHost>
{
    /// <summary>
    /// Handlers are attached in the constructor, before Connect starts the connection, so a status
    /// pushed right after the handshake is queued and not lost. The channels are unbounded, so
    /// TryWrite in a handler does not depend on a reader keeping up.
    /// </summary>
    private sealed class ChatClient : IAsyncDisposable
    {
        public readonly Channel<(string Sender, string Message, string Target)> Private = Channel.CreateUnbounded<(string, string, string)>();
        public readonly Channel<(string Channel, string Sender, string Message)> Public = Channel.CreateUnbounded<(string, string, string)>();
        public readonly Channel<(string User, int Status)> Status = Channel.CreateUnbounded<(string, int)>();
        /// <summary>Every status and private message in the order they arrived.</summary>
        public readonly System.Collections.Concurrent.ConcurrentQueue<string> Arrived = new();

        public ChatClient(HubConnection connection)
        {
            Connection = connection;
            // Arrived is filled before the channel, so once a test has read a message from
            // Private, that message and what was handled before it are already in Arrived.
            connection.On<string, string, string>("PrivateMessage", (s, m, t) =>
            {
                Arrived.Enqueue("message " + m);
                Private.Writer.TryWrite((s, m, t));
            });
            connection.On<string, string, string>("ChannelMessage", (c, s, m) => Public.Writer.TryWrite((c, s, m)));
            // Statuses share the Arrived queue with private messages, which keeps their relative
            // order; two separate channels could not tell which came first.
            connection.On<string, int, string?>("StatusUpdate", (u, s, _) =>
            {
                Arrived.Enqueue($"status {u} {s}");
                Status.Writer.TryWrite((u, s));
            });
        }

        public HubConnection Connection { get; }

        public ValueTask DisposeAsync() => Connection.DisposeAsync();
    }

    private async Task<ChatClient> Connect(string user, string version = "1.4")
    {
        var client = new ChatClient(RoomClient.Build(host.BaseUrl, host.Token(user), version, RealtimeSetup.ChatPath));
        await client.Connection.StartAsync(TestContext.Current.CancellationToken);
        // The handshake completes before the hub has registered the user; a first call is answered only after that.
        await client.Connection.InvokeAsync("Subscribe", Array.Empty<string>(), TestContext.Current.CancellationToken);
        return client;
    }

    /// <summary>
    /// Gives up after RoomClient.Patience or when the test is cancelled, throwing
    /// OperationCanceledException, so a push that never comes fails the test instead of hanging it.
    /// </summary>
    private static async Task<T> Read<T>(Channel<T> channel)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(TestContext.Current.CancellationToken);
        cts.CancelAfter(RoomClient.Patience);
        return await channel.Reader.ReadAsync(cts.Token);
    }

    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    [Fact]
    public async Task Private_messages_reach_the_addressed_user_and_the_sender_gets_its_copy()
    {
        var (ann, ben) = (NewUserId(), NewUserId());
        await host.Server.MakeFriendsAsync(ann, ben);
        await using var a = await Connect(ann);
        await using var b = await Connect(ben);
        await a.Connection.InvokeAsync("SendPrivate", ben, "INVITE_TO_PLAY_PRIVATE;Ann;500;12345678", Ct);

        Assert.Equal((ann, "INVITE_TO_PLAY_PRIVATE;Ann;500;12345678", ben), await Read(b.Private));
        Assert.Equal((ann, "INVITE_TO_PLAY_PRIVATE;Ann;500;12345678", ben), await Read(a.Private));
    }

    /// <summary>
    /// The first row is a well-formed invitation between strangers; the others are between friends,
    /// so only the text can cause the refusal. An amount of 500 passes while 501 does not, a name
    /// may be neither empty nor 40 characters long, three fields instead of four are invalid, and
    /// so is text with the marker after another word.
    /// </summary>
    public static TheoryData<bool, string, string> DroppedInvitations => new()
    {
        { false, "INVITE_TO_PLAY_PRIVATE;Ann;500;12345678", "friends only" },
        { true, "INVITE_TO_PLAY_PRIVATE;Ann;-500;12345678", "amount" },
        { true, "INVITE_TO_PLAY_PRIVATE;Ann;501;12345678", "amount" },
        { true, "INVITE_TO_PLAY_PRIVATE;Ann;2000000;12345678", "amount" },
        { true, "INVITE_TO_PLAY_PRIVATE;" + new string('A', 40) + ";500;12345678", "name" },
        { true, "INVITE_TO_PLAY_PRIVATE;;500;12345678", "name" },
        { true, "INVITE_TO_PLAY_PRIVATE;Ann;500", "Invalid invitation" },
        { true, "hello INVITE_TO_PLAY_PRIVATE;Ann;500;12345678", "Invalid invitation" },
    };

    [Theory]
    [MemberData(nameof(DroppedInvitations))]
    public async Task An_invitation_from_a_stranger_or_off_the_tables_is_refused_and_never_delivered(bool friends, string invitation, string refusal)
    {
        var (ann, ben) = (NewUserId(), NewUserId());
        if (friends)
            await host.Server.MakeFriendsAsync(ann, ben);
        await using var a = await Connect(ann);
        await using var b = await Connect(ben);
        var refused = await Assert.ThrowsAsync<HubException>(() => a.Connection.InvokeAsync("SendPrivate", ben, invitation, Ct));
        Assert.Contains(refusal, refused.Message);

        // Messages arrive in order: the next one is the plain message sent after it.
        await a.Connection.InvokeAsync("SendPrivate", ben, "hi", Ct);
        // In the first row the two are still strangers here, so this also shows that plain text
        // needs no friendship.
        Assert.Equal((ann, "hi", ben), await Read(b.Private));
        Assert.Equal((ann, "hi", ben), await Read(a.Private));
    }

    /// <summary>A fresh game-server style user id (digits).</summary>
    internal static string NewUserId() => Random.Shared.NextInt64(1_000_000_000, 9_999_999_999).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// A status is 0 for offline or hidden, 2 for a user who has just connected, and otherwise what
    /// SetStatus last gave. Ann adds ben and cid first and each adds her back in turn, while dan
    /// adds her without being added.
    /// </summary>
    [Fact]
    public async Task Friends_see_each_others_status_only_once_both_have_added_each_other()
    {
        var (ann, ben, cid, dan) = (NewUserId(), NewUserId(), NewUserId(), NewUserId());
        await using var a = await Connect(ann);
        // Not await using: ben is disconnected halfway, to make ann see him go offline.
        var b = await Connect(ben);
        await a.Connection.InvokeAsync("AddFriends", new[] { ben, cid }, Ct);
        // Neither has added ann yet: both look offline to her, ben although he is online.
        var first = new[] { await Read(a.Status), await Read(a.Status) }.OrderBy(s => s.User, StringComparer.Ordinal).ToArray();
        Assert.Equal(new[] { (User: ben, Status: 0), (User: cid, Status: 0) }.OrderBy(s => s.User, StringComparer.Ordinal), first);

        await b.Connection.InvokeAsync("AddFriends", new[] { ann }, Ct);
        Assert.Equal((ann, 2), await Read(b.Status));
        Assert.Equal((ben, 2), await Read(a.Status));
        await b.Connection.InvokeAsync("SetStatus", 6, (string?)null, Ct);
        Assert.Equal((ben, 6), await Read(a.Status));
        await b.DisposeAsync();
        Assert.Equal((ben, 0), await Read(a.Status));

        // A stranger who adds ann learns nothing, and her changes do not reach him.
        await using var d = await Connect(dan);
        await d.Connection.InvokeAsync("AddFriends", new[] { ann }, Ct);
        Assert.Equal((ann, 0), await Read(d.Status));
        await a.Connection.InvokeAsync("SetStatus", 7, (string?)null, Ct);

        // Cid's add comes after ann has set 7, so he must get 7 and not the 2 she connected with.
        // This exchange also gives a wrong push to dan time to arrive before his queue is checked
        // with TryRead, which does not wait.
        await using var c = await Connect(cid);
        await c.Connection.InvokeAsync("AddFriends", new[] { ann }, Ct);
        Assert.Equal((cid, 2), await Read(a.Status));
        Assert.Equal((ann, 7), await Read(c.Status));
        Assert.False(d.Status.Reader.TryRead(out var leaked), $"a stranger saw {leaked}");

        // Removing a friend hides one's status from them again.
        await c.Connection.InvokeAsync("RemoveFriends", new[] { ann }, Ct);
        // Cid is still connected; the 0 comes from the removal alone.
        Assert.Equal((cid, 0), await Read(a.Status));
    }

    [Fact]
    public async Task Two_users_adding_and_messaging_each_other_at_once_both_get_through()
    {
        var (ann, ben) = (NewUserId(), NewUserId());
        await using var a = await Connect(ann);
        await using var b = await Connect(ben);
        // An add waits for the other user's grain, so two crossing adds could block each other;
        // WaitAsync would turn that into a TimeoutException.
        await Task.WhenAll(
            a.Connection.InvokeAsync("AddFriends", new[] { ben }, Ct),
            b.Connection.InvokeAsync("AddFriends", new[] { ann }, Ct),
            a.Connection.InvokeAsync("SendPrivate", ben, "hi", Ct),
            b.Connection.InvokeAsync("SendPrivate", ann, "hello", Ct)).WaitAsync(RoomClient.Patience, Ct);
        // Skips earlier statuses, such as the 0 answered to an add not yet returned, until the
        // friend shows as 2; Read's timeout ends the loop if that never comes.
        async Task Online(ChatClient client, string friend)
        {
            while (await Read(client.Status) != (friend, 2)) { }
        }
        await Online(a, ben);
        await Online(b, ann);
    }

    /// <summary>
    /// Each side's add waits for the other's grain; the other's own add may run meanwhile and show the real status
    /// first. The answer to the first add, given before the other had added back, must not hide the friend again.
    /// </summary>
    [Fact]
    public async Task Friends_who_add_each_other_at_the_same_moment_end_up_seeing_each_other_online()
    {
        // How the two adds interleave varies, so the race is tried twelve times, with new users so
        // that no friendship carries over.
        for (int round = 0; round < 12; round++)
        {
            var (ann, ben) = (NewUserId(), NewUserId());
            await using var a = await Connect(ann);
            await using var b = await Connect(ben);
            await Task.WhenAll(
                a.Connection.InvokeAsync("AddFriends", new[] { ben }, Ct),
                b.Connection.InvokeAsync("AddFriends", new[] { ann }, Ct)).WaitAsync(RoomClient.Patience, Ct);
            foreach (var (client, friend) in new[] { (a, ben), (b, ann) })
            {
                // The sender's copy comes from its own grain, after every status that grain pushed before it.
                var mark = "mark " + round;
                await client.Connection.InvokeAsync("SendPrivate", friend, mark, Ct);
                while ((await Read(client.Private)).Message != mark) { }
                var seen = client.Arrived.TakeWhile(e => e != "message " + mark).Where(e => e.StartsWith("status " + friend, StringComparison.Ordinal)).ToArray();
                // The last status before the mark decides: 0 then 2 passes, 2 then 0 fails, and so
                // does no status at all.
                Assert.True(seen.Length > 0 && seen[^1] == $"status {friend} 2", $"round {round}: {string.Join(", ", seen)}");
            }
        }
    }

    [Fact]
    public async Task Friend_lists_take_only_user_ids_and_only_up_to_their_bound()
    {
        await using var a = await Connect(NewUserId());
        // Letters, an empty id, a space, 21 digits and a minus sign are refused, and so is a list
        // of 201 well-formed ids (100000 to 100200).
        string[][] refused =
        [
            ["alice"], [""], ["12 34"], [new string('1', 21)], ["-5"],
            Enumerable.Range(0, 201).Select(i => (100000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray(),
        ];
        foreach (var list in refused)
            await Assert.ThrowsAsync<HubException>(() => a.Connection.InvokeAsync("AddFriends", list, Ct));

        // Exactly 200 fit, which also shows that the refused lists left nothing behind: an id kept
        // from them would push the total past the bound.
        var full = Enumerable.Range(0, 200).Select(_ => NewUserId()).ToArray();
        await a.Connection.InvokeAsync("AddFriends", full, Ct);
        // The bound is on the stored list, not on one call: a single id is refused because 200 are
        // there already.
        var over = await Assert.ThrowsAsync<HubException>(() => a.Connection.InvokeAsync("AddFriends", new[] { NewUserId() }, Ct));
        Assert.Contains("Too many friends", over.Message);
        // Ones already in the list do not count again.
        await a.Connection.InvokeAsync("AddFriends", full[..3], Ct);
    }

    [Fact]
    public async Task Channel_messages_reach_subscribers_of_the_same_version_only()
    {
        var channel = "invitationsChannel" + Guid.NewGuid().ToString("N")[..6];
        await using var a = await Connect("ann");
        await using var b = await Connect("ben");
        await using var old = await Connect("cid", "1.3");
        foreach (var c in new[] { a, b, old })
            await c.Connection.InvokeAsync("Subscribe", new[] { channel }, Ct);

        await a.Connection.InvokeAsync("Publish", channel, "hello", Ct);
        Assert.Equal((channel, "ann", "hello"), await Read(b.Public));
        Assert.Equal((channel, "ann", "hello"), await Read(a.Public));

        await old.Connection.InvokeAsync("Publish", channel, "from 1.3", Ct);
        // Had the 1.4 message reached the 1.3 client, "hello" would be first in this queue;
        // likewise "from 1.3" would come before "again" in ben's queue below.
        Assert.Equal((channel, "cid", "from 1.3"), await Read(old.Public));
        await a.Connection.InvokeAsync("Publish", channel, "again", Ct);
        Assert.Equal((channel, "ann", "again"), await Read(b.Public));
    }
}
