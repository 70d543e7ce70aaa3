using Quillon.Board;
using Quillon.Lobby;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;
using Quillon.Tests.Lobby;
using Quillon.Tests.Network;

namespace Quillon.Tests.Match;

/// <summary>
/// Players leaving a networked match and a connection that drops for a while, with headless devices that met by
/// match key on the real server.
/// </summary>
public sealed class LeavingMatchTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    private static LudoGameController Board(LobbyDevice d) =>
        d.Host.Run(() => SceneObject.Find(LudoGameController.ObjectName, d.Device)!.GetComponent<LudoGameController>()!);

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
        var leaver = table.Devices.First(OnTurnWithAPawnOut);
        int gone = leaver.Host.Run(() => NetworkedTable.Gui(leaver)!.myIndex);
        var stay = table.Devices.Where(d => d != leaver).ToList();

        leaver.Host.Run(() => NetworkedTable.Gui(leaver)!.LeaveGame(false));
        table.Play(() => stay.All(d => d.Host.Run(() => NetworkedTable.Gui(d)!.playerObjects[gone].AvatarObject!
            .GetComponent<PlayerAvatarController>()!.Active) == false), "every device saw the leave");

        int next = (gone + 1) % 4;
        foreach (var d in stay)
        {
            var gui = NetworkedTable.Gui(d)!;
            Assert.Equal(next, d.Host.Run(() => gui.currentPlayerIndex));
            Assert.Equal([-1, -1, -1, -1], Positions(d, gone));
            Assert.Equal(3, d.Host.Run(() => gui.ActivePlayersInRoom));
            var seat = d.Host.Run(() => gui.playerObjects[gone].AvatarObject!.Name)[^1];
            Assert.True(d.Host.IsVisible($"Player{seat}/MainObject{seat}/Left{seat}"));
            Assert.False(gui.FinishWindowActive);
        }
        var taker = stay.Single(d => d.Host.Run(() => NetworkedTable.Gui(d)!.myIndex) == next);
        Assert.True(taker.Host.Run(() => GameManager.Instance.isMyTurn));
        leaver.PumpUntil(() => leaver.ActiveScene == "MenuScene", "the leaver is back in the menu");
        Assert.Equal(2, leaver.Host.Run(() => leaver.Device.Settings.GetInt("GamesPlayed", 1)));
        Assert.Equal(table.Before[leaver] - stake, NetworkedTable.Balance(leaver));
    }

    [Fact]
    public void The_only_opponent_leaving_finishes_the_one_who_stays_first_and_pays_the_win()
    {
        int stake = server.NextTable();
        using var table = NetworkedTable.Meet(server, MyGameType.TwoPlayer, MyGameMode.Classic, humans: 2, stake: stake, seed: 1401);
        var (a, b) = (table.Devices[0], table.Devices[1]);
        table.Play(() => table.Moves(a).Count >= 4, "a few moves");

        b.Host.Run(() => NetworkedTable.Gui(b)!.LeaveGame(false));
        table.Play(() => NetworkedTable.Gui(a)!.FinishWindowActive, "the stayer's finish window");

        var gui = NetworkedTable.Gui(a)!;
        Assert.Equal("1", gui.position);
        Assert.Equal([a.UserId], gui.playersFinished.Select(p => p.id));
        Assert.Equal((stake * 9 / 5).ToString(System.Globalization.CultureInfo.InvariantCulture),
            a.Label("GameFinishWindow/FinishPanel/FinishRow0/Prize/Amount"));
        table.WaitForLog(a, "Result recorded");
        Assert.Equal(table.Before[a] - stake + stake * 9 / 5, NetworkedTable.Balance(a));
        Assert.Equal(table.Before[b] - stake, NetworkedTable.Balance(b));
    }

    [Fact]
    public async Task A_connection_dropped_for_five_seconds_resumes_the_seat_and_the_devices_agree_again()
    {
        int stake = server.NextTable();
        await using var proxy = new LoopbackProxy(server.Server.Port);
        using var table = NetworkedTable.Meet(server, MyGameType.TwoPlayer, MyGameMode.Classic, humans: 2, stake: stake, seed: 1501,
            via: [null, proxy.BaseUrl + "/quillon/"]);
        var (a, b) = (table.Devices[0], table.Devices[1]);
        table.Play(() => table.Moves(a).Count >= 6, "a few moves");

        proxy.Cut(refuseNew: true);
        table.AllowDrift();
        table.Play(() => b.Host.Run(() => ReconnectWindowController.Instance?.Shown ?? false), "B's reconnect window");
        double cutAt = a.Device.Time;
        table.Play(() => a.Device.Time - cutAt >= 5, "five seconds without B's connection");
        Assert.True(b.Host.Run(() => ReconnectWindowController.Instance!.Shown));
        proxy.Restore();
        table.Play(() => b.Host.LogLines.Any(l => l.StartsWith("Realtime: seat in room", StringComparison.Ordinal)), "seat resumed");
        table.Play(() => b.Host.Run(() => ReconnectWindowController.Instance?.Shown) == false, "reconnect window gone");

        // The two agree again on the board and on whose turn it is (B redrew from the room's match where it was out of
        // step), and the ring runs for that player only.
        table.Play(() => table.Moves(a).Count > 8 && table.BoardNow(a) is { Length: > 0 } board && board == table.BoardNow(b)
            && a.Host.Run(() => NetworkedTable.Gui(a)!.currentPlayerIndex) == b.Host.Run(() => NetworkedTable.Gui(b)!.currentPlayerIndex),
            "the devices agree again");
        table.Realign();
        foreach (var d in table.Devices)
        {
            var gui = NetworkedTable.Gui(d)!;
            Assert.True(d.Host.Run(() => gui.playerObjects[gui.currentPlayerIndex].timer!.ActiveSelf));
            Assert.False(d.Host.Run(() => gui.playerObjects[1 - gui.currentPlayerIndex].timer!.ActiveSelf));
        }

        table.Play(table.Over, "the match is over");
        table.AssertSameBoards();
        foreach (var d in table.Devices)
        {
            for (int s = 0; s < 4; s++)
                Assert.False(d.Host.IsVisible($"Player{s}/MainObject{s}/Left{s}"));
            Assert.Equal(2, d.Host.Run(() => NetworkedTable.Gui(d)!.ActivePlayersInRoom) + NetworkedTable.Gui(d)!.playersFinished.Count);
        }
    }

    [Fact]
    public async Task A_connection_lost_for_good_returns_to_the_login_scene_and_the_other_player_wins()
    {
        // A server of its own whose seats are kept a few seconds, so B's seat goes without waiting out the table's minute.
        await using var shortKeep = new LobbyServer { MaxSeatKeeping = TimeSpan.FromSeconds(3) };
        await shortKeep.InitializeAsync();
        int stake = shortKeep.NextTable();
        await using var proxy = new LoopbackProxy(shortKeep.Server.Port);
        using var table = NetworkedTable.Meet(shortKeep, MyGameType.TwoPlayer, MyGameMode.Classic, humans: 2, stake: stake, seed: 1601,
            via: [null, proxy.BaseUrl + "/quillon/"]);
        var (a, b) = (table.Devices[0], table.Devices[1]);
        // Cut while A is on turn and has seen every move of B's, so no move of B's is lost in the cut; B taps nothing after it.
        table.Play(() => table.Moves(a).Count >= 4 && table.Moves(a).Count == table.Moves(b).Count
            && NetworkedTable.Gui(a) is { } g && a.Host.Run(() => g.currentPlayerIndex == g.myIndex), "a few moves, then A on turn");

        b.Host.Run(() => b.Session.SetBackgroundTimeout(0));
        proxy.Cut(refuseNew: true);
        table.AllowDrift();
        table.Play(() => b.ActiveScene == PlayFabManager.LoginScene && NetworkedTable.Gui(a) is { FinishWindowActive: true },
            "B back at the login scene, A's finish window", taps: (d, _) => d != b);

        Assert.Null(b.Host.Run(() => PlayFabManager.Instance));
        Assert.False(b.Gm.logged);
        var gui = NetworkedTable.Gui(a)!;
        Assert.Equal("1", gui.position);
        var seat = a.Host.Run(() => gui.playerObjects[1 - gui.myIndex].AvatarObject!.Name)[^1];
        Assert.True(a.Host.IsVisible($"Player{seat}/MainObject{seat}/Left{seat}"));
        table.WaitForLog(a, "Result recorded");
        Assert.Equal(table.Before[a] - stake + stake * 9 / 5, NetworkedTable.Balance(a));
    }
}
