/*
 * Checks what becomes of a room seat when a connection drops without leaving the room. Both tests
 * drop it by disposing the connection: one player returns on a new connection and resumes, the
 * other stays away past the time-out. The host's short default lets the second case finish well
 * within the client's Patience.
 */
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Server.Realtime;

namespace Quillon.Server.Tests.Realtime;

/// <summary>A dropped connection keeps its seat for the background time-out; the host keeps seats 2 s by default here.</summary>
public sealed class SeatKeepingTests(SeatKeepingTests.Host host) : IClassFixture<SeatKeepingTests.Host>
{
    /// <summary>
    /// The key and value reach the server's settings before it starts.
    /// </summary>
    public sealed class Host() : RealtimeHostBase("Realtime:DefaultBackgroundTimeout", "00:00:02");

    private static string Unique() => "s" + Guid.NewGuid().ToString("N")[..8];

    [Fact]
    public async Task A_player_who_comes_back_in_time_keeps_the_seat_and_gets_the_missed_events_in_order()
    {
        var name = Unique();
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        await a.Create(name, new RoomSettings { MaxPlayers = 2 });
        await b.Join(name);
        // Sixty seconds in place of the default two, so a slow run cannot cost bob his seat while
        // alice sends.
        await b.Connection.InvokeAsync("SetBackgroundTimeout", 60, TestContext.Current.CancellationToken);
        await a.Next();
        await a.Raise(175, WireValue.Of("3;0"));
        Assert.Equal("3;0", (await b.NextEvent()).Payload!.Text);
        // Taken after the first event was read, so the resume must bring only the 20 that follow.
        var seen = b.LastSeq;

        await b.Connection.DisposeAsync();
        for (var i = 0; i < 20; i++)
            await a.Raise(175, WireValue.Of(i));

        await using var back = await RoomClient.Connect(host, "bob");
        // The new client knows no position of its own, so the old one's is handed over.
        var resumed = await back.Resume(name, seen);
        Assert.True(resumed.Ok);
        for (var i = 0; i < 20; i++)
            Assert.Equal(i, (await back.NextEvent()).Payload!.Int);

        // Alice never heard bob leave: her next message is his event; an event sent again is delivered once.
        await back.Raise(192, WireValue.Of(1), eventSeq: 1);
        await back.Raise(192, WireValue.Of(1), eventSeq: 1);
        await back.Raise(192, WireValue.Of(2), eventSeq: 2);
        var next = await a.Next();
        Assert.Equal((RoomMessageKind.Event, 192, 1), (next.Kind, next.Code, next.Payload!.Int));
        // Reading 2 straight after 1 shows that the repeated event was dropped.
        Assert.Equal(2, (await a.Next()).Payload!.Int);
    }

    [Fact]
    public async Task A_player_who_does_not_come_back_is_reported_left_and_loses_the_seat()
    {
        var name = Unique();
        await using var a = await RoomClient.Connect(host, "alice");
        await using var b = await RoomClient.Connect(host, "bob");
        var ra = (await a.Create(name, new RoomSettings { MaxPlayers = 2 })).Room!;
        var rb = (await b.Join(name)).Room!;
        await a.Next();

        await a.Connection.DisposeAsync();
        // After a drop the master role moves first and the leave is told second, the reverse of a
        // leave on request.
        var master = await b.Next();
        Assert.Equal((RoomMessageKind.MasterChanged, rb.LocalActorNumber), (master.Kind, master.ActorNumber));
        var left = await b.Next();
        Assert.Equal((RoomMessageKind.PlayerLeft, ra.LocalActorNumber, "alice"), (left.Kind, left.ActorNumber, left.Player!.UserId));

        await using var late = await RoomClient.Connect(host, "alice");
        // The same user with a good token is still refused, since the seat ended with the
        // time-out.
        Assert.Equal(JoinError.SeatLost, (await late.Resume(name, 0)).Error);
    }
}
