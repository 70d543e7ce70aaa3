using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>The real host on a virtual clock: every timer of the service, the rooms' turn clocks included, runs on it.</summary>
public sealed class VirtualClockHost : IAsyncLifetime
{
    private TestServer? _server;

    public FakeTimeProvider Clock { get; } = new(DateTimeOffset.UtcNow);
    public string BaseUrl => $"http://127.0.0.1:{_server!.Port}";

    public string Token(string userId) => _server!.Services.GetRequiredService<Common.Sessions.SessionTokens>().Issue(userId);

    public async ValueTask InitializeAsync()
    {
        var options = new TestServerOptions { ConfigureServices = s => s.AddSingleton<TimeProvider>(Clock) };
        options.Settings["Realtime:TurnGrace"] = "00:00:05";
        _server = await TestServer.StartAsync(options);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null)
            await _server.DisposeAsync();
    }
}

public sealed class TurnClockTests(VirtualClockHost host) : IClassFixture<VirtualClockHost>
{
    private static readonly TimeSpan TurnAndGrace = TimeSpan.FromSeconds(25);

    /// <summary>A chat marker from <paramref name="from"/> is the next event <paramref name="to"/> gets: nothing else came before it.</summary>
    private static async Task AssertNothingBefore(RoomClient from, RoomClient to)
    {
        var marker = "marker;" + Guid.NewGuid().ToString("N")[..8];
        await from.Raise(175, WireValue.Of(marker));
        var next = await to.NextEvent();
        Assert.Equal((175, marker), (next.Code, next.Payload!.Text));
    }

    [Fact]
    public async Task The_room_hands_over_a_turn_nobody_hands_over_in_that_players_name()
    {
        var name = "clock" + Guid.NewGuid().ToString("N")[..8];
        await using var a = await RoomClient.Connect(host.BaseUrl, host.Token("ann"), "ann");
        await using var b = await RoomClient.Connect(host.BaseUrl, host.Token("ben"), "ben");
        var room = (await a.Create(name, RefereeTests.Table("ClassicTwoPlayer500", 2))).Room!;
        await b.Join(name);
        await a.Next();
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf("ann", "ben")));
        var order = RefereeTests.IdsOf(await a.NextEvent());
        await b.NextEvent();
        int first = room.CustomProperties["fp"].Int;
        var clients = order.Select(id => id == "ann" ? a : b).ToArray();
        var (onTurn, other) = (clients[first], clients[1 - first]);

        // Nothing happens before the turn and its grace have run out.
        host.Clock.Advance(TurnAndGrace - TimeSpan.FromSeconds(1));
        await AssertNothingBefore(other, onTurn);
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        foreach (var c in clients)
        {
            var handOver = await c.NextEvent();
            Assert.Equal((EventCodes.NextPlayerTurn, first), (handOver.Code, handOver.Payload!.Int));
            Assert.Equal(onTurn.Room!.LocalActorNumber, handOver.ActorNumber);
            // The player's own device gets the room's match with it, the next player on turn.
            Assert.Equal(c == onTurn ? 1 - first : null, handOver.State?.Current);
        }
        // The stalled device's own hand-over, late, is taken without a word; the next player plays on.
        await onTurn.Raise(172, WireValue.Of(first));
        await AssertNothingBefore(onTurn, other);
        await other.Raise(50, WireValue.Of((1 - first).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(50, (await other.NextEvent()).Code);
        Assert.Equal(50, (await onTurn.NextEvent()).Code);

        // A roll starts the clock again: the next phase gets its full time, then the room hands over once more.
        host.Clock.Advance(TurnAndGrace - TimeSpan.FromSeconds(1));
        await AssertNothingBefore(onTurn, other);
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        var second = await onTurn.NextEvent();
        Assert.Equal((EventCodes.NextPlayerTurn, 1 - first), (second.Code, second.Payload!.Int));
        Assert.Equal((EventCodes.NextPlayerTurn, 1 - first), ((await other.NextEvent()).Code, second.Payload.Int));
    }
}
