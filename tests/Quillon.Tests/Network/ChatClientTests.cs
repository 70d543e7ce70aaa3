/*
 * Runs two chat clients on headless devices against a real server on loopback and checks what
 * their callbacks report. Connect builds a host, pump and client for one user, and Recorder turns
 * each callback into a line of text that the test waits for through the pump. Each test gets its
 * own server from InitializeAsync, and DisposeAsync releases what Connect has put in the two
 * lists.
 */
using Microsoft.Extensions.DependencyInjection;
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.Server.Common.Sessions;
using Quillon.TestSupport;

namespace Quillon.Tests.Network;

public sealed class ChatClientTests : IAsyncLifetime
{
    private sealed class Recorder(Device device) : IChatCallbacks
    {
        public readonly List<string> Lines = new();
        public bool OffMainThread;

        private void Add(string line)
        {
            // A callback is on the right thread only if this recorder's own device is current and
            // inside a frame. One miss sets the flag for good, so a single check at the end of the
            // test covers every callback before it.
            if (Device.CurrentOrNull != device || !device.InFrame)
                OffMainThread = true;
            Lines.Add(line);
        }

        public void OnConnected() => Add("connected");
        public void OnDisconnected(DisconnectCause cause) => Add("disconnected " + cause);
        public void OnSubscribed(string[] channels, bool[] results) => Add("subscribed " + string.Join(",", channels));
        /// <summary>
        /// Keeps just the first message of a batch, and needs at least one.
        /// </summary>
        public void OnGetMessages(string channelName, string[] senders, object[] messages) => Add($"{channelName}: {senders[0]}: {messages[0]}");
        public void OnPrivateMessage(string sender, object message, string channelName) => Add($"private {sender}->{channelName}: {message}");
        public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) => Add($"status {user} {status}");
    }

    private TestServer _server = null!;
    private readonly List<IAsyncDisposable> _clients = new();
    private readonly List<IDisposable> _hosts = new();

    public async ValueTask InitializeAsync() => _server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync()
    {
        // Clients go before the pumps, because a client that still posts would release a semaphore
        // already disposed.
        foreach (var c in _clients)
            await c.DisposeAsync();
        foreach (var h in _hosts)
            h.Dispose();
        await _server.DisposeAsync();
    }

    private async Task<(HeadlessHost Host, NetworkPump Pump, SignalRChatClient Chat, Recorder Calls)> Connect(string id)
    {
        var host = NetworkPump.NewHost(id);
        var pump = new NetworkPump(host);
        // Posting through the pump queues the work on the device and also wakes Until, which
        // otherwise sleeps until its patience runs out.
        var chat = new SignalRChatClient(pump.Post, host.Device.Log.Line);
        var calls = new Recorder(host.Device);
        _clients.Add(chat);
        _hosts.Add(pump);
        _hosts.Add(host);
        var token = _server.Services.GetRequiredService<SessionTokens>().Issue(id);
        host.Run(() =>
        {
            // The recorder is registered before connecting so that the "connected" line awaited
            // below cannot be missed.
            chat.AddCallbackTarget(calls);
            chat.Connect($"http://127.0.0.1:{_server.Port}", token, "1.4", id);
        });
        await pump.Until(() => calls.Lines.Contains("connected"), id + " chat connected");
        return (host, pump, chat, calls);
    }

    [Fact]
    public async Task Invitations_travel_as_private_messages_and_friends_see_each_other_online()
    {
        await _server.MakeFriendsAsync("7001", "7002");
        var a = await Connect("7001");
        var b = await Connect("7002");
        // Status is shown between users who have added each other: until 7001 adds 7002 back, 7001 looks offline.
        b.Host.Run(() => b.Chat.AddFriends(["7001"]));
        await b.Pump.Until(() => b.Calls.Lines.Contains("status 7001 0"), "a friend who has not added back");
        a.Host.Run(() =>
        {
            a.Chat.Subscribe(["invitationsChannel"]);
            a.Chat.SetOnlineStatus(ChatStatus.Online);
            a.Chat.AddFriends(["7002", "7003"]);
        });
        // One status line is expected for each of the two friends added; the subscription has no
        // wait of its own and must be in by then.
        await a.Pump.Until(() => a.Calls.Lines.Count(l => l.StartsWith("status", StringComparison.Ordinal)) == 2, "friends' status");
        Assert.Contains("subscribed invitationsChannel", a.Calls.Lines);
        // 7002 is connected and has added 7001, so it shows 2; 7003 never connects here and shows
        // 0.
        Assert.Contains("status 7002 2", a.Calls.Lines);
        Assert.Contains("status 7003 0", a.Calls.Lines);

        b.Host.Run(() => b.Chat.SendPrivateMessage("7001", "INVITE_TO_PLAY_PRIVATE;Bea;500;12345678"));
        await a.Pump.Until(() => a.Calls.Lines.Contains("private 7002->7001: INVITE_TO_PLAY_PRIVATE;Bea;500;12345678"), "invitation");
        // The sender's copy names the recipient as its channel, so both sides record the same
        // line.
        await b.Pump.Until(() => b.Calls.Lines.Contains("private 7002->7001: INVITE_TO_PLAY_PRIVATE;Bea;500;12345678"), "sender's copy");

        b.Host.Run(() => b.Chat.Disconnect());
        await a.Pump.Until(() => a.Calls.Lines.Contains("status 7002 0"), "friend offline");
        await b.Pump.Until(() => b.Calls.Lines.Contains("disconnected ClientRequest"), "own disconnect");
        Assert.False(a.Calls.OffMainThread || b.Calls.OffMainThread);
    }
}
