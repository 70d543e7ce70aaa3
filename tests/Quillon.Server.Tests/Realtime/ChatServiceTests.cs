using System.Threading.Channels;
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Server.Realtime;

namespace Quillon.Server.Tests.Realtime;

public sealed class ChatServiceTests(RealtimeHost host) : IClassFixture<RealtimeHost>
{
    private sealed class ChatClient : IAsyncDisposable
    {
        public readonly Channel<(string Sender, string Message, string Target)> Private = Channel.CreateUnbounded<(string, string, string)>();
        public readonly Channel<(string Channel, string Sender, string Message)> Public = Channel.CreateUnbounded<(string, string, string)>();
        public readonly Channel<(string User, int Status)> Status = Channel.CreateUnbounded<(string, int)>();

        public ChatClient(HubConnection connection)
        {
            Connection = connection;
            connection.On<string, string, string>("PrivateMessage", (s, m, t) => Private.Writer.TryWrite((s, m, t)));
            connection.On<string, string, string>("ChannelMessage", (c, s, m) => Public.Writer.TryWrite((c, s, m)));
            connection.On<string, int, string?>("StatusUpdate", (u, s, _) => Status.Writer.TryWrite((u, s)));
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
        var ann = "ann" + Guid.NewGuid().ToString("N")[..6];
        var ben = "ben" + Guid.NewGuid().ToString("N")[..6];
        await using var a = await Connect(ann);
        await using var b = await Connect(ben);
        await a.Connection.InvokeAsync("SendPrivate", ben, "INVITE_TO_PLAY_PRIVATE;Ann;500;12345678", Ct);

        Assert.Equal((ann, "INVITE_TO_PLAY_PRIVATE;Ann;500;12345678", ben), await Read(b.Private));
        Assert.Equal((ann, "INVITE_TO_PLAY_PRIVATE;Ann;500;12345678", ben), await Read(a.Private));
    }

    [Fact]
    public async Task Friends_see_status_changes_and_going_offline()
    {
        var ann = "ann" + Guid.NewGuid().ToString("N")[..6];
        var ben = "ben" + Guid.NewGuid().ToString("N")[..6];
        var cid = "cid" + Guid.NewGuid().ToString("N")[..6];
        await using var a = await Connect(ann);
        var b = await Connect(ben);
        await a.Connection.InvokeAsync("AddFriends", new[] { ben, cid }, Ct);
        var first = new[] { await Read(a.Status), await Read(a.Status) }.OrderBy(s => s.User, StringComparer.Ordinal).ToArray();
        Assert.Equal([(ben, 2), (cid, 0)], first);

        await b.Connection.InvokeAsync("SetStatus", 6, (string?)null, Ct);
        Assert.Equal((ben, 6), await Read(a.Status));
        await b.DisposeAsync();
        Assert.Equal((ben, 0), await Read(a.Status));

        await using var c = await Connect(cid);
        Assert.Equal((cid, 2), await Read(a.Status));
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
        Assert.Equal((channel, "cid", "from 1.3"), await Read(old.Public));
        await a.Connection.InvokeAsync("Publish", channel, "again", Ct);
        Assert.Equal((channel, "ann", "again"), await Read(b.Public));
    }
}
