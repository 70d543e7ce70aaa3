using Quillon.Account;
using Quillon.State;
using Quillon.Wallet;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Match;

/// <summary>
/// Whole networked matches: headless devices in one process, each signed in as its own guest on the real server
/// (real SQLite) and meeting by match key, played to the end by automatic players on the virtual clock.
/// </summary>
public sealed class WholeMatchTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    [Fact]
    public void Two_players_play_a_classic_500_table_to_the_end_and_the_coins_move_once()
    {
        using var table = NetworkedTable.Meet(server, MyGameType.TwoPlayer, MyGameMode.Classic, humans: 2, stake: 500, seed: 1001);
        var (a, b) = (table.Devices[0], table.Devices[1]);
        table.Play(table.Over, "the match is over");

        table.AssertSameBoards();
        Assert.Equal(table.Moves(a).Count, table.Moves(b).Count);
        var places = NetworkedTable.Gui(a)!.playersFinished.Select(p => p.id).ToList();
        Assert.Single(places);
        Assert.Equal(places, NetworkedTable.Gui(b)!.playersFinished.Select(p => p.id));
        var winner = table.Devices.Single(d => d.UserId == places[0]);
        var loser = table.Devices.Single(d => d != winner);
        Assert.Equal("900", winner.Label("GameFinishWindow/FinishPanel/FinishRow0/Prize/Amount"));
        Assert.Equal("900", loser.Label("GameFinishWindow/FinishPanel/FinishRow0/Prize/Amount"));

        table.WaitForLog(winner, "Result recorded");
        Assert.Equal(table.Before[winner] - 500 + 900, NetworkedTable.Balance(winner));
        Assert.Equal(table.Before[loser] - 500, NetworkedTable.Balance(loser));

        // A second report of the same win, as a replaying client would send it, is refused and pays nothing.
        var room = winner.Gm.RoomID!;
        var replay = winner.Host.Run(() => WebApi.Post("index.php?user/result_insert1", ("user_id", winner.UserId), ("game_id", "1"),
            ("position", "1"), ("room_id", room), ("amount", "900")));
        winner.PumpUntil(() => winner.Host.Run(() => replay.IsDone), "replayed result", LobbyDevice.NetworkWait);
        Assert.Equal("This win has already been paid", JsonReply.Parse(replay.Text)["message"].Text);
        Assert.Equal(table.Before[winner] - 500 + 900, NetworkedTable.Balance(winner));

        // Back in the menu the winner's chest opens by itself and shows the prize the server drew; the loser's stays shut.
        Assert.True(winner.Gm.boxActive);
        Assert.False(loser.Gm.boxActive);
        foreach (var d in table.Devices)
            d.Host.Run(() => NetworkedTable.Gui(d)!.LeaveGame1(true));
        LobbyDevice.Pump(table.Devices, () => winner.Host.Run(() => ChestBox.instance is { prize.Text.Length: > 0 } c && c.box!.ActiveSelf), "the winner's chest and its prize", LobbyDevice.NetworkWait);
        int prize = int.Parse(winner.Label("ChestPrize").TrimStart('+'), System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(prize, ChestBox.array);
        Assert.Equal(table.Before[winner] - 500 + 900 + prize, NetworkedTable.Balance(winner));
        loser.PumpUntil(() => loser.Host.Run(() => Mainmenumanager.instance?.U_type) == "Old", "the loser's menu profile", LobbyDevice.NetworkWait);
        Assert.False(loser.Host.Run(() => ChestBox.instance!.box!.ActiveSelf));
        Assert.Equal(table.Before[loser] - 500, NetworkedTable.Balance(loser));
    }

    [Fact]
    public void A_private_room_joined_by_its_code_is_played_to_the_end_on_the_owners_rules_and_amount()
    {
        int stake = server.NextTable();
        using var table = NetworkedTable.MeetByCode(server, MyGameMode.Classic, joinerMode: MyGameMode.Quick, stake: stake, seed: 1401);
        var (owner, guest) = (table.Devices[0], table.Devices[1]);
        Assert.Equal((MyGameMode.Classic, stake), (guest.Gm.mode, guest.Gm.payoutCoins));
        table.Play(table.Over, "the match is over", maxRealSeconds: 400);

        table.AssertSameBoards();
        Assert.Equal(table.Moves(owner).Count, table.Moves(guest).Count);
        Assert.True(table.Moves(owner).Count >= 40, "four pawns of the winner brought home");
        var places = NetworkedTable.Gui(owner)!.playersFinished.Select(p => p.id).ToList();
        Assert.Equal(places, NetworkedTable.Gui(guest)!.playersFinished.Select(p => p.id));
        var winner = table.Devices.Single(d => d.UserId == places[0]);
        table.WaitForLog(winner, "Result recorded");
        // The prize both finish windows show is what the winner is paid; each paid the room's amount once.
        long prize = long.Parse(winner.Label("GameFinishWindow/FinishPanel/FinishRow0/Prize/Amount"), System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(winner.Label("GameFinishWindow/FinishPanel/FinishRow0/Prize/Amount"), table.Devices.Single(d => d != winner).Label("GameFinishWindow/FinishPanel/FinishRow0/Prize/Amount"));
        foreach (var d in table.Devices)
            Assert.Equal(table.Before[d] - stake + (d == winner ? prize : 0), NetworkedTable.Balance(d));
    }
}
