/*
 * Checks the per-connection limits on events and on room requests against a real host, through
 * SignalR clients. The tests share one host, but buckets belong to a connection and each test
 * opens its own, so the order of the tests does not matter. Refill is so slow that a bucket's
 * burst is in effect all a connection gets, which makes the counts below exact.
 */
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Server.Realtime;

namespace Quillon.Server.Tests.Realtime;

/// <summary>Each connection's events and room requests are limited; the host here refills its buckets next to never.</summary>
public sealed class EventRateTests(EventRateTests.Host host) : IClassFixture<EventRateTests.Host>
{
    public sealed class Host() : RealtimeHostBase(
        "Realtime:EventBurst", "5",
        "Realtime:EventsPerSecond", "0.0001",
        "Realtime:EventBytesBurst", "0",
        "Realtime:EventBytesPerSecond", "0.0001",
        "Realtime:RoomRequestBurst", "4",
        "Realtime:RoomRequestsPerSecond", "0.0001",
        "Realtime:MaxRefusalsInARow", "10");

    /// <summary>
    /// The first row is stopped by the count of 5. The second is stopped by bytes: one event of
    /// 40,000 fits in 65,536, two would need 80,000.
    /// </summary>
    public static TheoryData<string, int, int> Floods => new()
    {
        // what, payload bytes, events that pass (the byte bucket holds the largest payload, 65536 bytes)
        { "many small events", 10, 5 },
        { "a few large events", 40_000, 1 },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task Events_beyond_the_connections_rate_are_refused_and_not_delivered(string what, int bytes, int passing)
    {
        var name = "rate" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await RoomClient.Connect(host, ChatServiceTests.NewUserId());
        await using var b = await RoomClient.Connect(host, ChatServiceTests.NewUserId());
        await a.Create(name, new RoomSettings { MaxPlayers = 2 });
        await b.Join(name);
        // Takes the notice of b's entry off a's queue.
        await a.Next();

        for (var i = 0; i < passing; i++)
            await a.Raise(175, WireValue.Of(new byte[bytes]));
        var refused = await Assert.ThrowsAsync<HubException>(() => a.Raise(175, WireValue.Of(new byte[bytes])));
        Assert.True(refused.Message.Contains("Too many events", StringComparison.Ordinal), what + ": " + refused.Message);

        // The other member got exactly the events that passed; its own budget is untouched.
        await b.Raise(176, WireValue.Of(1));
        // The first event a sees is b's 176, so its own 175s were not echoed to it.
        Assert.Equal(176, (await a.NextEvent()).Code);
        for (var i = 0; i < passing; i++)
            Assert.Equal(175, (await b.NextEvent()).Code);
        Assert.True(b.NoMessageWaiting, what);
    }

    [Fact]
    public async Task Room_requests_beyond_the_connections_rate_are_refused()
    {
        await using var a = await RoomClient.Connect(host, ChatServiceTests.NewUserId());
        // Joins that fail cost a token too: these three and the create below use up the burst of
        // 4.
        for (var i = 0; i < 3; i++)
            Assert.Equal(JoinError.RoomNotFound, (await a.Join("nowhere" + i)).Error);
        Assert.True((await a.Create(null, new RoomSettings())).Ok);
        await a.Leave();
        var refused = await Assert.ThrowsAsync<HubException>(() => a.Join("nowhere"));
        Assert.Contains("Too many room requests", refused.Message);
    }

    [Fact]
    public async Task A_client_that_goes_on_sending_over_its_rate_is_disconnected()
    {
        var name = "rate" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await RoomClient.Connect(host, ChatServiceTests.NewUserId());
        // Asynchronous continuations keep the rest of the test from running inside the Closed
        // handler.
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        a.Connection.Closed += _ =>
        {
            closed.TrySetResult();
            return Task.CompletedTask;
        };
        await a.Create(name, new RoomSettings { MaxPlayers = 2 });
        // Five events use up the burst and 11 more go one past the 10 refusals allowed in a row.
        // SendAsync does not wait for the hub's answer, so refusals do not throw here.
        for (var i = 0; i < 5 + 11; i++)
            await a.Connection.SendAsync("RaiseEvent", (byte)175, WireValue.Of(i), 0L, 0L, TestContext.Current.CancellationToken);
        await closed.Task.WaitAsync(RoomClient.Patience, TestContext.Current.CancellationToken);
    }
}
