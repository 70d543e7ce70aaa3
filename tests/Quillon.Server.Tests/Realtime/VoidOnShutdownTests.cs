using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>A lone instance that stops with a match running calls it off and pays every entry back, once.</summary>
public sealed class VoidOnShutdownTests
{
    [Fact]
    public async Task A_lone_instance_stopping_mid_match_refunds_every_entry_once()
    {
        using var folder = new TempFolder();
        Player ann, ben;
        await using (var server = await TestServer.StartAsync(new TestServerOptions { DataFolder = folder.Path }))
        {
            using var api = new ApiClient(server);
            (ann, ben) = (await api.GuestAsync(), await api.GuestAsync());
            var url = $"http://127.0.0.1:{server.Port}";
            await using var a = await RoomClient.Connect(url, ann.Token, ann.Id);
            await using var b = await RoomClient.Connect(url, ben.Token, ben.Id);
            var name = "stop" + Guid.NewGuid().ToString("N")[..8];
            Assert.True((await a.Create(name, RefereeTests.Table("ClassicTwoPlayer1000", 2, 1000))).Ok);
            Assert.True((await b.Join(name)).Ok);
            await a.Next();
            await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id)));
            await b.NextEvent();
            Assert.Equal((14000, 14000), (await api.BalanceAsync(ann), await api.BalanceAsync(ben)));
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
}
