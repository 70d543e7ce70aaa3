using Quillon.Server.Tests.Endpoints;
using Quillon.Server.Tests.Realtime;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Replay;

/// <summary>
/// Two people and two computer players play a whole Master match in a room, each device keeping its own board; both
/// paid their entry. The devices stay connected until disposal, so a test can read what the room says afterwards.
/// </summary>
internal sealed class PlayedRoomMatch : IAsyncDisposable
{
    private PlayedRoomMatch(RoomClient a, RoomClient b, RoomSnapshot room, string[] ids, List<int> botValues, ReplicaDevice[] devices)
    {
        A = a;
        B = b;
        Room = room;
        Ids = ids;
        BotValues = botValues;
        Devices = devices;
    }

    /// <summary>The two people's connections: the room's creator, then the one who joined.</summary>
    public RoomClient A { get; }
    public RoomClient B { get; }

    /// <summary>The room as it was created (its dice commitment, computer moves and first mover).</summary>
    public RoomSnapshot Room { get; }

    /// <summary>The players in the room's play order.</summary>
    public string[] Ids { get; }

    public List<int> BotValues { get; }

    /// <summary>Each person's board, in the order of <see cref="A"/> and <see cref="B"/>.</summary>
    public ReplicaDevice[] Devices { get; }

    /// <summary>
    /// Plays the match to its end; every event is checked to be allowed (a refusal throws). <paramref name="seen"/> is
    /// shown each room message other than the events the devices play by.
    /// </summary>
    public static async Task<PlayedRoomMatch> PlayAsync(RealtimeHostBase host, ApiClient api, Player ann, Player ben, string name, RoomSettings table,
        Action<RoomMessage>? seen = null)
    {
        var a = await RoomClient.Connect(host, ann.Id);
        var b = await RoomClient.Connect(host, ben.Id);
        try
        {
            var room = (await a.Create(name, table)).Room!;
            await b.Join(name);
            await a.Next();
            // As the game does: a full room leaves the list before its match starts.
            await a.Change(open: false, visible: false);
            await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id, "_BOT2", "_BOT3")));
            // Both devices play in the room's order, the sender's too.
            var ids = RefereeTests.IdsOf(await a.NextEvent());
            Assert.Equal(ids, RefereeTests.IdsOf(await b.NextEvent()));
            foreach (var p in new[] { ann, ben })
                (await api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "1000"), ("room_id", name))).AssertOk();
            Assert.True(BotMoveText.TryParse(room.CustomProperties["bt"].Text, out var values, out var delays, out var error), error);
            var bots = new BotMoveList(values, delays);
            int first = room.CustomProperties["fp"].Int;
            var devices = new[] { (Client: a, Device: new ReplicaDevice(ann.Id, ids, "Master", bots, first)), (Client: b, Device: new ReplicaDevice(ben.Id, ids, "Master", bots, first)) };

            async Task<RoomMessage> NextEvent(RoomClient c)
            {
                while (true)
                {
                    var m = await c.Next();
                    if (m.Kind == RoomMessageKind.Event)
                        return m;
                    seen?.Invoke(m);
                }
            }

            for (int events = 0; devices.Any(d => d.Device.WantsToAct); events++)
            {
                Assert.True(events < 20_000, "the match did not end");
                var (client, device) = devices.First(d => d.Device.WantsToAct);
                if (device.Act() is not { } act)
                    continue;
                await client.Raise(act.Code, act.Payload);
                foreach (var (other, replica) in devices)
                {
                    if (other == client && act.Code != 50)
                        continue;
                    var m = await NextEvent(other);
                    replica.Receive(m.Code, m.Payload!, device.Me);
                }
            }
            return new PlayedRoomMatch(a, b, room, ids, values, [devices[0].Device, devices[1].Device]);
        }
        catch
        {
            await a.DisposeAsync();
            await b.DisposeAsync();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await A.DisposeAsync();
        await B.DisposeAsync();
    }
}
