/*
 * Covers a player walking out of a running networked match, once at a table of four and once at a
 * table of two. Each test plays on until the wanted situation arises, calls LeaveGame on one
 * device and keeps the table playing until those who stay have seen the effect. With three players
 * left the match goes on without the leaver; with one left it ends as that player's win. The
 * leaver's stake is lost either way.
 */
using Quillon.Board;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Match;

/// <summary>Players leaving a networked match, with headless devices that met by match key on the real server.</summary>
public sealed class LeavingMatchTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    private static LudoGameController Board(LobbyDevice d) =>
        d.Host.Run(() => SceneObject.Find(LudoGameController.ObjectName, d.Device)!.GetComponent<LudoGameController>()!);

    /// <summary>
    /// Reads the player's pawns as this device's own board model has them. A value of -1 is a pawn
    /// in its base, so 0 or more means it is out.
    /// </summary>
    private static int[] Positions(LobbyDevice d, int player) =>
        d.Host.Run(() => Enumerable.Range(0, BoardModel.PawnsPerPlayer).Select(k => Board(d).Model!.Position(player, k)).ToArray());

    /// <summary>The device whose player is on turn, at the start of a turn (its dice may be rolled) with a pawn out of its base.</summary>
    private static bool OnTurnWithAPawnOut(LobbyDevice d) =>
        NetworkedTable.Gui(d) is { } g && d.Host.Run(() => g.currentPlayerIndex == g.myIndex)
        && MatchDriver.Tappable(d.Host).Contains("dice0") && Positions(d, d.Host.Run(() => g.myIndex)).Any(at => at >= 0);

    [Fact]
    public void The_player_on_turn_leaving_a_four_player_match_passes_the_turn_at_once_and_their_pawns_go_home()
    {
        int stake = server.NextTable();
        using var table = NetworkedTable.Meet(server, MyGameType.FourPlayer, MyGameMode.Classic, humans: 4, stake: stake, seed: 1301);
        table.Play(() => table.Devices.Any(OnTurnWithAPawnOut), "a player on turn with a pawn out");
        // The leaver must be on turn with a pawn out, otherwise neither the passing of the turn
        // nor the return of the pawns would be tested.
        var leaver = table.Devices.First(OnTurnWithAPawnOut);
        int gone = leaver.Host.Run(() => NetworkedTable.Gui(leaver)!.myIndex);
        var stay = table.Devices.Where(d => d != leaver).ToList();

        leaver.Host.Run(() => NetworkedTable.Gui(leaver)!.LeaveGame(false));
        // The leaver is left out of this wait; each remaining device must have marked the leaver's
        // avatar as inactive before the checks below read it.
        table.Play(() => stay.All(d => d.Host.Run(() => NetworkedTable.Gui(d)!.playerObjects[gone].AvatarObject!
            .GetComponent<PlayerAvatarController>()!.Active) == false), "every device saw the leave");

        // The turn goes to the next seat and wraps around, so when seat 3 leaves, (3 + 1) % 4
        // gives seat 0.
        int next = (gone + 1) % 4;
        foreach (var d in stay)
        {
            var gui = NetworkedTable.Gui(d)!;
            Assert.Equal(next, d.Host.Run(() => gui.currentPlayerIndex));
            Assert.Equal([-1, -1, -1, -1], Positions(d, gone));
            Assert.Equal(3, d.Host.Run(() => gui.ActivePlayersInRoom));
            // The scene paths use the digit that ends the avatar's name, so it is taken from there
            // and not from the player index.
            var seat = d.Host.Run(() => gui.playerObjects[gone].AvatarObject!.Name)[^1];
            Assert.True(d.Host.IsVisible($"Player{seat}/MainObject{seat}/Left{seat}"));
            Assert.False(gui.FinishWindowActive);
        }
        var taker = stay.Single(d => d.Host.Run(() => NetworkedTable.Gui(d)!.myIndex) == next);
        Assert.True(taker.Host.Run(() => GameManager.Instance.isMyTurn));
        leaver.PumpUntil(() => leaver.ActiveScene == "MenuScene", "the leaver is back in the menu");
        // The setting reads as 1 when it was never written, so a 2 shows that the abandoned match
        // was counted.
        Assert.Equal(2, leaver.Host.Run(() => leaver.Device.Settings.GetInt("GamesPlayed", 1)));
        Assert.Equal(table.Before[leaver] - stake, NetworkedTable.Balance(leaver));
    }

    [Fact]
    public void The_only_opponent_leaving_finishes_the_one_who_stays_first_and_pays_the_win()
    {
        int stake = server.NextTable();
        using var table = NetworkedTable.Meet(server, MyGameType.TwoPlayer, MyGameMode.Classic, humans: 2, stake: stake, seed: 1401);
        var (a, b) = (table.Devices[0], table.Devices[1]);
        // A few moves are made first, so the opponent leaves a match that is under way and not one
        // that is just starting.
        table.Play(() => table.Moves(a).Count >= 4, "a few moves");

        b.Host.Run(() => NetworkedTable.Gui(b)!.LeaveGame(false));
        table.Play(() => NetworkedTable.Gui(a)!.FinishWindowActive, "the stayer's finish window");

        var gui = NetworkedTable.Gui(a)!;
        Assert.Equal("1", gui.position);
        Assert.Equal([a.UserId], gui.playersFinished.Select(p => p.id));
        Assert.Equal((stake * 9 / 5).ToString(System.Globalization.CultureInfo.InvariantCulture),
            a.Label("GameFinishWindow/FinishPanel/FinishRow0/Prize/Amount"));
        table.WaitForLog(a, "Result recorded");
        // At a stake of 100 the stayer ends 80 above the starting balance (-100 + 180) and the
        // leaver 100 below it.
        Assert.Equal(table.Before[a] - stake + stake * 9 / 5, NetworkedTable.Balance(a));
        Assert.Equal(table.Before[b] - stake, NetworkedTable.Balance(b));
    }
}
