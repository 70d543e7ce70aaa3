/*
 * Plays a two-player Classic match in which LastSecondTests.Late holds back each tap until the
 * turn has almost run out, then compares the devices with each other and with the places the
 * server stored.
 */
using Microsoft.Extensions.DependencyInjection;
using Quillon.Server.GameServer.Storage;
using Quillon.State;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Match;

/// <summary>A whole networked match whose every roll and move is tapped in the last second of its turn, on the real server and the virtual clock.</summary>
public sealed class LastSecondMatchTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    [Fact]
    public async Task Rolls_and_moves_tapped_in_the_last_second_act_for_their_player_on_every_device_and_the_winner_is_the_mover()
    {
        using var table = NetworkedTable.Meet(server, MyGameType.TwoPlayer, MyGameMode.Classic, humans: 2, stake: server.NextTable(), seed: 1701);
        // The recorders are attached before play begins so that no applied move is missed; each
        // entry must be true, meaning the mover was on turn on that device.
        var movers = table.Devices.ToDictionary(d => d, d => LastSecondTests.MoversOnTurn(d.Host));
        table.Play(table.Over, "the match is over", maxRealSeconds: 900, taps: (d, tap) => LastSecondTests.Late(NetworkedTable.SecondsLeft(d), tap));

        table.AssertSameBoards();
        var room = table.Devices[0].Gm.RoomID!;
        var places = await server.Server.Services.GetRequiredService<GameStore>().RoomPlacesAsync(room);
        // The winner is read from the server's store, so the devices are checked against the
        // server and not just against each other.
        var winner = places.Single(p => p.Place == 1).UserId;
        foreach (var d in table.Devices)
        {
            Assert.Equal(winner, NetworkedTable.Gui(d)!.playersFinished[0].id);
            Assert.All(movers[d], Assert.True);
            LastSecondTests.AssertNotRateLimited(d.Host);
        }
        Assert.Equal("1", NetworkedTable.Gui(table.Devices.Single(d => d.UserId == winner))!.position);
    }
}
