using Microsoft.Extensions.DependencyInjection;
using Quillon.Board;
using Quillon.Contracts;
using Quillon.Match;
using Quillon.Server.GameServer.Storage;
using Quillon.State;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Match;

/// <summary>
/// Whole networked matches of two devices and a computer player the room seats, on the real server, played to the end
/// on the virtual clock.
/// </summary>
public sealed class ComputerSeatMatchTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    [Fact]
    public void Two_humans_and_a_computer_player_see_the_same_board_after_every_move()
    {
        int stake = server.NextTable();
        // A room of three seats (the waiting room asks for two or four; a room topped up to three plays the same).
        using var table = NetworkedTable.Meet(server, MyGameType.ThreePlayer, MyGameMode.Classic, humans: 2, stake: stake, seed: 1201, seats: 3);
        var ids = NetworkedTable.Gui(table.Devices[0])!.PlayersIDs;
        Assert.Equal(3, ids.Count);
        Assert.Single(ids, id => id.Contains("_BOT", StringComparison.Ordinal));
        Assert.Equal(ids, NetworkedTable.Gui(table.Devices[1])!.PlayersIDs);

        table.Play(table.Over, "the match is over", maxRealSeconds: 400);

        table.AssertSameBoards();
        Assert.True(table.Moves(table.Devices[0]).Count > 50);
        var first = NetworkedTable.Gui(table.Devices[0])!.playersFinished.First();
        Assert.All(table.Devices, d => Assert.Equal(first.id, NetworkedTable.Gui(d)!.playersFinished.First().id));
    }

    [Fact]
    public async Task A_computer_player_home_first_ends_the_match_on_every_device_when_the_room_says_so()
    {
        int stake = server.NextTable();
        using var table = NetworkedTable.Meet(server, MyGameType.ThreePlayer, MyGameMode.Classic, humans: 2, stake: stake, seed: 1301, seats: 3);
        var bot = NetworkedTable.Gui(table.Devices[0])!.PlayersIDs.Single(id => id.Contains("_BOT", StringComparison.Ordinal));
        // When each device learnt from the room that the match is over, and when it opened its finish window.
        var roomOver = table.Devices.ToDictionary(d => d, _ => false);
        foreach (var d in table.Devices)
            d.Host.Run(() => MatchNetwork.Room!.StateReceived += (state, _) => roomOver[d] |= state?.Phase == MatchPhase.Over);

        // Both people hand every turn of theirs on at once, as if their time ran out: the computer player races alone.
        table.Play(() =>
        {
            foreach (var d in table.Devices)
                d.Host.Run(() =>
                {
                    var gui = GameGUIController.Instance!;
                    Assert.False(gui.FinishWindowActive && !roomOver[d], d.Name + " opened its finish window before the room said the match is over");
                    if (!gui.FinishWindowActive && gui.currentPlayerIndex == gui.myIndex
                        && GameManager.Instance.miniGame is LudoGameController { Busy: false })
                        gui.SendFinishTurn();
                });
            return table.Over();
        }, "the match is over", maxRealSeconds: 400, taps: (_, _) => false);

        table.AssertSameBoards();
        foreach (var d in table.Devices)
        {
            var gui = NetworkedTable.Gui(d)!;
            Assert.Equal(bot, gui.playersFinished[0].id);
            Assert.NotEqual("1", gui.position);
        }
        var places = await server.Server.Services.GetRequiredService<GameStore>().RoomPlacesAsync(table.Devices[0].Gm.RoomID!);
        Assert.Equal(bot, places.Single(p => p.Place == 1).UserId);
        foreach (var d in table.Devices)
            Assert.Equal(table.Before[d] - stake, NetworkedTable.Balance(d));
    }
}
