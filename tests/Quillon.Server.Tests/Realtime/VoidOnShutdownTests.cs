/*
 * Stops a real server in the middle of a paid two-person match, then starts a second one on the
 * same data folder to see what was kept. A probe hooked into the silo's lifecycle runs during the
 * stop and leaves its answers in captured locals: a new realtime connection, a sign-in, and a room
 * asked for over a connection that was already open. The test reads those locals only after
 * StopAsync returns. The members' notices and close reasons are checked next, and the balances and
 * ledger last, from the restarted store.
 */
using System.Net;
using Microsoft.AspNetCore.SignalR.Client;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>
/// A lone instance that stops with a match running drains: it refuses new connections and rooms at once, calls the
/// match off and pays every entry back (once), tells the members, then closes their connections with the reconnect close.
/// </summary>
public sealed class VoidOnShutdownTests
{
    /// <summary>What the stopping host answered while draining, asked from inside its stop (after its rooms went, before its connections close).</summary>
    private sealed class DrainProbe(Func<Task> probe) : ILifecycleParticipant<ISiloLifecycle>
    {
        /// <summary>
        /// Orleans stops its stages from the highest to the lowest, so one above
        /// ApplicationServices runs after the silo's active stages have stopped and before
        /// ApplicationServices itself does. Starting does nothing here.
        /// </summary>
        public void Participate(ISiloLifecycle lifecycle) =>
            lifecycle.Subscribe(nameof(DrainProbe), ServiceLifecycleStage.ApplicationServices + 1, _ => Task.CompletedTask, _ => probe());
    }

    [Fact]
    public async Task A_lone_instance_stopping_mid_match_refunds_every_entry_once()
    {
        // Outlives both servers, since the second must open the data the first one wrote.
        using var folder = new TempFolder();
        Player ann, ben, cal;
        (RoomClient Client, Uri BaseAddress, string Token)? bystander = null;
        (HttpStatusCode Status, string Body) newConnection = default;
        Exception? newRoom = null;
        var signIn = "";
        var probe = new DrainProbe(async () =>
        {
            // Filled in before StopAsync is called; a stop that came earlier would throw here.
            var (client, baseAddress, token) = bystander!.Value;
            using var http = new HttpClient { BaseAddress = baseAddress };
            using var reply = await http.GetAsync($"realtime?version=1.4&access_token={Uri.EscapeDataString(token)}", TestContext.Current.CancellationToken);
            newConnection = (reply.StatusCode, await reply.Content.ReadAsStringAsync(TestContext.Current.CancellationToken));
            using var form = new FormUrlEncodedContent([new("user_id", "123456"), new("name", "Guest123456"), new("avatar_url", "01")]);
            using (var signedIn = await http.PostAsync("quillon/index.php?login/social_login", form, TestContext.Current.CancellationToken))
                signIn = await signedIn.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
            // Uses a connection opened before the stop, so the refusal comes from the hub method
            // and not from connecting. Recording the exception keeps it from escaping into the
            // silo's shutdown.
            newRoom = await Record.ExceptionAsync(() => client.Connection.InvokeAsync("CreateRoom", "late", new RoomSettings { MaxPlayers = 2 }, TestContext.Current.CancellationToken));
        });
        var log = new LogCapture();
        var options = new TestServerOptions
        {
            DataFolder = folder.Path,
            ConfigureServices = s => s.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(probe),
            Configure = b => b.Logging.AddProvider(log).SetMinimumLevel(LogLevel.Debug),
        };
        // A minimum level counts only where no category rule matches, so the Quillon loggers get a
        // rule of their own.
        options.Settings["Logging:LogLevel:Quillon"] = "Debug";
        await using (var server = await TestServer.StartAsync(options))
        {
            using var api = new ApiClient(server);
            (ann, ben, cal) = (await api.GuestAsync(), await api.GuestAsync(), await api.GuestAsync());
            var url = $"http://127.0.0.1:{server.Port}";
            await using var a = await RoomClient.Connect(url, ann.Token, ann.Id);
            await using var b = await RoomClient.Connect(url, ben.Token, ben.Id, messagePack: true);
            await using var c = await RoomClient.Connect(url, cal.Token, cal.Id);
            bystander = (c, server.BaseAddress, cal.Token);
            // ToArray subscribes both handlers now. A lazy Select would subscribe only when
            // enumerated after the stop, miss the closes and time out.
            var closes = new[] { a, b }.Select(Closed).ToArray();
            var name = "stop" + Guid.NewGuid().ToString("N")[..8];
            Assert.True((await a.Create(name, RefereeTests.Table("ClassicTwoPlayer1000", 2, 1000))).Ok);
            Assert.True((await b.Join(name)).Ok);
            await a.Next();
            await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id)));
            await b.NextEvent();
            // A guest starts with 15000 and the entry is 1000, so 14000 shows both entries were
            // taken. After the restart 15000 means one refund each; a second would give 16000.
            Assert.Equal((14000, 14000), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));

            await server.App.StopAsync(TestContext.Current.CancellationToken);

            foreach (var member in new[] { a, b })
            {
                RoomMessage voided;
                // The predicate names the messages to skip, so this waits for the voided notice.
                try { voided = await member.Next(m => m.Code != ServiceEvents.MatchVoided); }
                catch (OperationCanceledException) { throw new TimeoutException("no notice; service log:" + Environment.NewLine + log.Text); }
                Assert.Equal(ServiceEvents.ServerStoppingText, voided.Payload!.Text);
            }
            foreach (var closed in closes)
                Assert.Contains(ServiceEvents.ReconnectElsewhereText, (await closed.WaitAsync(RoomClient.Patience, TestContext.Current.CancellationToken))?.Message);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, newConnection.Status);
            Assert.Equal("This server is stopping; connect again to reach another one", newConnection.Body);
            // Contains, because the SignalR client puts its own words before the hub's message. A
            // room that was created would leave null here and fail IsType.
            Assert.Contains("This server is stopping; try again in a moment", Assert.IsType<Microsoft.AspNetCore.SignalR.HubException>(newRoom).Message);
            Assert.Contains("This server is stopping; try again in a moment", signIn);
        }

        await using (var again = await TestServer.StartAsync(new TestServerOptions { DataFolder = folder.Path }))
        {
            using var api = new ApiClient(again);
            Assert.Equal((15000, 15000), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));
            var store = again.Services.GetRequiredService<GameStore>();
            Assert.Empty(await store.OpenEntriesAsync(long.MaxValue));
            var check = await store.CheckLedgerAsync();
            Assert.True(check.Holds, string.Join("; ", check.Mismatches));
        }
    }

    private static Task<Exception?> Closed(RoomClient client)
    {
        // Completes with the error the connection closed with, or null for a plain close.
        // Continuations run asynchronously so that the waiting test does not resume inside the
        // client's close handler.
        var closed = new TaskCompletionSource<Exception?>(TaskCreationOptions.RunContinuationsAsynchronously);
        client.Connection.Closed += e =>
        {
            closed.TrySetResult(e);
            return Task.CompletedTask;
        };
        return closed.Task;
    }
}
