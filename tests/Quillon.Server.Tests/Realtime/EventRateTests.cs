using Microsoft.AspNetCore.SignalR;
using Quillon.Server.Realtime;

namespace Quillon.Server.Tests.Realtime;

/// <summary>Each connection's events are limited by count and bytes; the host here refills its buckets next to never.</summary>
public sealed class EventRateTests(EventRateTests.Host host) : IClassFixture<EventRateTests.Host>
{
    public sealed class Host() : RealtimeHostBase(
        "Realtime:EventBurst", "5",
        "Realtime:EventsPerSecond", "0.0001",
        "Realtime:EventBytesBurst", "0",
        "Realtime:EventBytesPerSecond", "0.0001");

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
        await a.Next();

        for (var i = 0; i < passing; i++)
            await a.Raise(50, WireValue.Of(new byte[bytes]));
        var refused = await Assert.ThrowsAsync<HubException>(() => a.Raise(50, WireValue.Of(new byte[bytes])));
        Assert.True(refused.Message.Contains("Too many events", StringComparison.Ordinal), what + ": " + refused.Message);

        // The other member got exactly the events that passed; its own budget is untouched.
        await b.Raise(51, WireValue.Of(1));
        Assert.Equal(51, (await a.NextEvent()).Code);
        for (var i = 0; i < passing; i++)
            Assert.Equal(50, (await b.NextEvent()).Code);
        Assert.True(b.NoMessageWaiting, what);
    }
}
