using Quillon.Lobby;
using Quillon.Match;
using Quillon.State;
using Quillon.Tests.Lobby;
using Quillon.Tests.Network;

namespace Quillon.Tests.Match;

/// <summary>A connection that drops during a networked match, for a while or for good, with headless devices that met by match key on the real server.</summary>
public sealed class DroppedConnectionMatchTests(LobbyServer server) : IClassFixture<LobbyServer>
{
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
