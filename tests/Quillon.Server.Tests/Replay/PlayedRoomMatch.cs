using Quillon.Server.Tests.Endpoints;
using Quillon.Server.Tests.Realtime;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Replay;

/// <summary>Two people and two computer players play a whole Master match in a room, each device keeping its own board.</summary>
internal static class PlayedRoomMatch
{
    /// <summary>Plays the match to its end; answers the devices' boards (the first one's) and the winner's user id.</summary>
    public static async Task<ReplicaDevice> PlayAsync(RealtimeHostBase host, ApiClient api, Player ann, Player ben, string name, RoomSettings table)
    {
        await using var a = await RoomClient.Connect(host, ann.Id);
        await using var b = await RoomClient.Connect(host, ben.Id);
        var room = (await a.Create(name, table)).Room!;
        await b.Join(name);
        await a.Next();
        // As the game does: a full room leaves the list before its match starts.
        await a.Change(open: false, visible: false);
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id, "_BOT2", "_BOT3")));
        var ids = RefereeTests.IdsOf(await a.NextEvent());
        Assert.Equal(ids, RefereeTests.IdsOf(await b.NextEvent()));
        foreach (var p in new[] { ann, ben })
            (await api.PostAsync("user/result_insert", p.Token, ("user_id", p.Id), ("amount", "1000"), ("room_id", name))).AssertOk();
        Assert.True(BotMoveText.TryParse(room.CustomProperties["bt"].Text, out var values, out var delays, out var error), error);
        var bots = new BotMoveList(values, delays);
        int first = room.CustomProperties["fp"].Int;
        var devices = new[] { (Client: a, Device: new ReplicaDevice(ann.Id, ids, "Master", bots, first)), (Client: b, Device: new ReplicaDevice(ben.Id, ids, "Master", bots, first)) };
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
                var m = await other.NextEvent();
                replica.Receive(m.Code, m.Payload!, device.Me);
            }
        }
        return devices[0].Device;
    }
}
