/*
 * Opens four connections for one guest, logs the guest out while the server is still setting them
 * up, and checks that none stays usable. HeldWatches replaces the server's session notifier and
 * blocks each Watch call, so the test can wait until all four are held, post the logout, and only
 * then release them. Each watch is thus registered after the end of the session was announced.
 * Every connection must end disconnected and fail a hub call.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.Common.Sessions;
using Quillon.Server.Realtime;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>Hub connections whose handshake meets their account's logout, on the real host.</summary>
public sealed class LogoutRaceTests
{
    /// <summary>The host's session watches, each held back until the test lets it go: the logout lands between a handshake and its watch.</summary>
    private sealed class HeldWatches : ISessionEndedNotifier
    {
        private readonly SessionEndedNotifier inner = new();
        private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private int held;

        public int Held => Volatile.Read(ref held);

        public void Release() => release.TrySetResult();

        public IDisposable Watch(string userId, Action onEnded)
        {
            // Counted before the wait, so the test can see that a connection has reached this
            // point while it is still blocked.
            Interlocked.Increment(ref held);
            // Blocks the calling server thread until Release, but no longer than Patience, so a
            // failing test cannot hang the host. After a timeout the watch is registered all the
            // same.
            release.Task.Wait(RoomClient.Patience);
            return inner.Watch(userId, onEnded);
        }

        public void SessionsEnded(string userId) => inner.SessionsEnded(userId);
    }

    [Theory]
    [InlineData(RealtimeSetup.RoomsPath, "JoinLobby")]
    [InlineData(RealtimeSetup.ChatPath, "SetStatus")]
    public async Task Connections_opened_while_their_account_logs_out_are_closed_and_serve_nothing(string hub, string call)
    {
        var ct = TestContext.Current.CancellationToken;
        var watches = new HeldWatches();
        await using var server = await TestServer.StartAsync(new TestServerOptions { ConfigureServices = s => s.AddSingleton<ISessionEndedNotifier>(watches) });
        using var api = new ApiClient(server);
        var p = await api.GuestAsync();
        var baseUrl = server.BaseAddress.ToString().TrimEnd('/');
        var connections = Enumerable.Range(0, 4).Select(_ => RoomClient.Build(baseUrl, p.Token, "1.4", hub)).ToArray();
        try
        {
            // The close handlers are attached before any start, so a close that follows the
            // handshake at once is not missed.
            var closed = connections.Select(Closed).ToArray();
            // Left unawaited: a start may not finish while its watch is held, and the watches are
            // released only after the logout.
            var starts = connections.Select(c => c.StartAsync(ct)).ToArray();
            var deadline = DateTime.UtcNow + RoomClient.Patience;
            while (watches.Held < connections.Length && DateTime.UtcNow < deadline)
                await Task.Delay(10, ct);
            Assert.Equal(connections.Length, watches.Held);

            (await api.PostAsync("login/logout", p.Token, ("user_id", p.Id))).AssertOk();
            watches.Release();

            foreach (var (connection, i) in connections.Select((c, i) => (c, i)))
            {
                // The handshake may have been answered before the hub turned the connection away: then it closes.
                bool started = true;
                // A failed start is an accepted outcome, since the server may refuse the
                // connection outright. Cancellation still ends the test.
                try { await starts[i]; }
                catch (Exception e) when (e is not OperationCanceledException) { started = false; }
                if (started)
                    await closed[i].WaitAsync(RoomClient.Patience, ct);
                Assert.Equal(HubConnectionState.Disconnected, connection.State);
                object?[] args = call == "SetStatus" ? [2, null] : [];
                await Assert.ThrowsAnyAsync<Exception>(() => connection.InvokeCoreAsync(call, args, ct));
            }
        }
        finally
        {
            // If an assertion failed early, this frees the blocked watches before the connections
            // are disposed. After a normal run the second release does nothing.
            watches.Release();
            foreach (var c in connections)
                await c.DisposeAsync();
        }
    }

    private static Task Closed(HubConnection connection)
    {
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        return closed.Task;
    }
}
