/*
 * Plays one four-player Master table on the server through NetworkedTable, then checks that the
 * four devices agree on the board and the winner and that the stakes were settled.
 */
using Quillon.State;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Match;

/// <summary>A whole networked match of four devices on the real server, played to the end by automatic players on the virtual clock.</summary>
public sealed class FourDeviceMatchTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    [Fact]
    public void Four_devices_play_a_master_table_to_the_end_on_the_same_board()
    {
        int stake = server.NextTable();
        using var table = NetworkedTable.Meet(server, MyGameType.FourPlayer, MyGameMode.Master, humans: 4, stake: stake, seed: 1101);
        table.Play(table.Over, "the match is over", maxRealSeconds: 400);

        table.AssertSameBoards();
        var places = NetworkedTable.Gui(table.Devices[0])!.playersFinished.Select(p => p.id).ToList();
        Assert.Single(places);
        Assert.All(table.Devices, d => Assert.Equal(places, NetworkedTable.Gui(d)!.playersFinished.Select(p => p.id)));
        var winner = table.Devices.Single(d => d.UserId == places[0]);
        // Balances are compared only after the winner's device has logged the recorded result,
        // since the payout belongs to that result.
        table.WaitForLog(winner, "Result recorded");
        foreach (var d in table.Devices)
            Assert.Equal(table.Before[d] - stake + (d == winner ? stake * 9 / 5 : 0), NetworkedTable.Balance(d));
    }
}
