using System.Text.Json;
using Microsoft.AspNetCore.SignalR.Client;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>
/// Two people and two computer players of a room play a Master match with replica devices, one step at a time, so
/// a test can look at its spectators between steps. Every event the room sent is kept with the turn it belongs to.
/// </summary>
internal sealed class WatchedMatch : IAsyncDisposable
{
    private readonly (RoomClient Client, ReplicaDevice Device)[] _devices;

    private WatchedMatch(string name, RoomClient a, RoomClient b, (RoomClient, ReplicaDevice)[] devices)
    {
        Name = name;
        A = a;
        B = b;
        _devices = devices;
    }

    public string Name { get; }
    public RoomClient A { get; }
    public RoomClient B { get; }
    /// <summary>The turn under way, from 1: a person's hand-over begins the next.</summary>
    public long Turn { get; private set; } = 1;
    /// <summary>Every event the room sent, as a spectator gets it, with its turn (the roster's is 0).</summary>
    public List<(long Turn, string Event)> Events { get; } = [];
    /// <summary>A player is home (the match is over at the room; the finisher's report that follows is no step) or nobody is left to act.</summary>
    public bool Over => _devices.Any(d => Enumerable.Range(0, 4).Any(d.Device.Board.HasFinished)) || !_devices.Any(d => d.Device.WantsToAct);

    public static Task<WatchedMatch> Start(RealtimeHostBase host, string ann, string ben, RoomSettings? table = null) =>
        Start(host.BaseUrl, host.Token, ann, ben, table);

    /// <param name="token">a session token of the server at <paramref name="baseUrl"/> for a user id</param>
    public static async Task<WatchedMatch> Start(string baseUrl, Func<string, string> token, string ann, string ben, RoomSettings? table = null)
    {
        var name = "watched" + Guid.NewGuid().ToString("N")[..8];
        var a = await RoomClient.Connect(baseUrl, token(ann), ann);
        var b = await RoomClient.Connect(baseUrl, token(ben), ben);
        var room = (await a.Create(name, table ?? RefereeTests.Table("Master2", 4))).Room!;
        await b.Join(name);
        await a.Next();
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann, ben, "_BOT2", "_BOT3")));
        var start = await a.NextEvent();
        var ids = RefereeTests.IdsOf(start);
        await b.NextEvent();
        Assert.True(BotMoveText.TryParse(room.CustomProperties["bt"].Text, out var values, out var delays, out var error), error);
        var bots = new BotMoveList(values, delays);
        int first = room.CustomProperties["fp"].Int;
        var match = new WatchedMatch(name, a, b, [(a, new ReplicaDevice(ann, ids, "Master", bots, first)), (b, new ReplicaDevice(ben, ids, "Master", bots, first))]);
        match.Events.Add((0, Show(start)));
        return match;
    }

    /// <summary>One device's next event, delivered to both; false when the match is over (a finish report after it is not a step).</summary>
    public async Task<bool> Step()
    {
        if (Over)
            return false;
        var (client, device) = _devices.First(d => d.Device.WantsToAct);
        if (device.Act() is not { } act)
            return true;
        await client.Raise(act.Code, act.Payload);
        string? seen = null;
        foreach (var (other, replica) in _devices)
        {
            if (other == client && act.Code != EventCodes.DiceRoll)
                continue;
            var m = await other.NextEvent();
            replica.Receive(m.Code, m.Payload!, device.Me);
            seen ??= Show(m);
        }
        Events.Add((Turn, seen!));
        if (act.Code == EventCodes.NextPlayerTurn)
            Turn++;
        return true;
    }

    /// <summary>Steps until the next turn has begun (or the match is over).</summary>
    public async Task NextTurn()
    {
        var turn = Turn;
        while (Turn == turn && await Step())
        {
        }
    }

    /// <summary>How the match stands, as the room tells a player who asks.</summary>
    public async Task<string> State()
    {
        await A.Connection.InvokeAsync("RequestMatchState", TestContext.Current.CancellationToken);
        return Json((await A.Next(m => m.Kind != RoomMessageKind.MatchState)).State);
    }

    public static string Json(MatchState? state) => JsonSerializer.Serialize(state);

    /// <summary>An event as a line to compare: code, sender and content.</summary>
    public static string Show(RoomMessage m) => m.Kind switch
    {
        RoomMessageKind.Event => $"{m.Code} from {m.ActorNumber}: " + m.Payload!.Kind switch
        {
            WireValueKind.Text => m.Payload.Text,
            WireValueKind.Int => m.Payload.Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
            WireValueKind.Bytes => Convert.ToHexString(m.Payload.Bytes!),
            _ => "",
        },
        _ => m.Kind.ToString(),
    };

    public async ValueTask DisposeAsync()
    {
        await A.DisposeAsync();
        await B.DisposeAsync();
    }
}
