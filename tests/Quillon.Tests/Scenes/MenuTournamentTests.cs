/*
 * Runs the menu's table screen against the real lobby server shared by the class. The
 * single-player tests sign in an account, let TablesOpen bring its menu to the listed tables, then
 * tap through the screen and compare labels, the game manager and the server's own balance. The
 * last test drives two devices instead: one creates a tournament room and the other looks its code
 * up and joins. Waiting is done by pumping until a visible sign of the server's answer appears,
 * because the taps only start the requests.
 */
using Quillon.Lobby;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Scenes;

/// <summary>The table screen on the real server: the eight tables, their entry checks, and tournament rooms joined by code.</summary>
public sealed class MenuTournamentTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    /// <summary>
    /// Settles the menu before the tap, then takes the first non-empty fee label as the sign that
    /// the list has arrived. The caller owns the returned menu and must dispose it.
    /// </summary>
    private static MenuDevice TablesOpen(MenuAccount player)
    {
        var menu = player.OpenMenu();
        menu.Settle();
        menu.Host.Tap(MenuScene.TournamentsButtonObject);
        menu.Host.PumpUntil(() => menu.Host.Text("TableFee").Length > 0, LobbyDevice.NetworkWait, 30, "tables listed");
        return menu;
    }

    [Fact]
    public void The_eight_tables_come_from_the_server_and_a_fee_above_the_balance_shows_the_low_balance_notice()
    {
        var player = MenuAccount.SignIn(server.Server);
        // Brings the account's 15000 down by 14000, so the balance covers a fee of 1000 but not
        // one of 2500, with or without the welcome gift of 500.
        Assert.Equal("1", player.Post("user/result_insert", ("amount", "14000")).GetProperty("status").GetString());
        using var menu = TablesOpen(player);
        var host = menu.Host;
        var tables = host.Run(() => enroll_tournaments.Instance()!);
        Assert.Equal(["500", "1000", "2500", "5000", "1000", "5000", "10000", "50000"], tables.Enteryfee.Select(l => l!.Text));
        Assert.Equal(["2p", "2p", "2p", "2p", "4p", "4p", "4p", "4p"], tables.Type.Select(l => l!.Text));
        // Two entries of 500 make 1000, and the prize is nine tenths of that, 900. The same ratio
        // gives 1800 for the table of 1000 entered below.
        Assert.Equal("900", tables.Prize[0]!.Text);

        // The button numbers count from one: TablePlay3 is the table of 2500, which is refused,
        // and TablePlay2 the one of 1000. Trying the refused table first also shows that an
        // accepted entry clears the notice.
        host.Tap("TablePlay3");
        Assert.True(host.IsVisible(MenuScene.TableLowBalanceObject));
        host.Tap("TablePlay2");
        Assert.False(host.IsVisible(MenuScene.TableLowBalanceObject));
        host.PumpUntil(() => host.Device.Scenes.ActiveScene == MenuScene.Name && host.IsVisible(MenuScene.WaitingRoomObject), LobbyDevice.NetworkWait, 30, "waiting room");
        var gm = host.Run(() => GameManager.Instance);
        Assert.Equal((MyGameType.TwoPlayer, 1000), (gm.type, gm.payoutCoins));
        Assert.Equal("PayoutCoins: 1000", host.Text("BetCoin1"));
        Assert.Equal("WinningCoins: 1800", host.Text("BetCoinTotal"));
    }

    [Theory]
    [InlineData("2p", MyGameType.TwoPlayer)]
    [InlineData("4p", MyGameType.FourPlayer)]
    [InlineData("3p", MyGameType.comp)]
    [InlineData("", MyGameType.comp)]
    public void A_tables_player_count_sets_the_type_and_any_other_text_sets_only_the_fee(string players, MyGameType type)
    {
        var player = MenuAccount.SignIn(server.Server);
        using var menu = TablesOpen(player);
        var host = menu.Host;
        var (gm, init) = host.Run(() => (GameManager.Instance, (InitMenuScript)GameManager.Instance.initMenuScript!));
        host.Run(() =>
        {
            // Starting from comp with JoinedByID set makes both outcomes visible: "2p" and "4p"
            // must change the type and clear the flag, while "3p" and empty text must leave both
            // as they were.
            gm.Apply(gm.Setup with { Type = MyGameType.comp });
            gm.JoinedByID = true;
            // Type is indexed from zero and the configuration call counts from one, so index 2 and
            // argument 3 are the same table, the one with the fee of 2500.
            enroll_tournaments.Instance()!.Type[2]!.Text = players;
            init.ShowGametypeConfiguration(3);
        });
        Assert.Equal("2500", gm.fee);
        Assert.Equal(type, gm.type);
        Assert.Equal(type == MyGameType.comp, gm.JoinedByID);
    }

    [Fact]
    public void The_entry_paid_by_hand_is_taken_by_the_server_and_the_shown_balance_waits_for_the_next_refresh()
    {
        var player = MenuAccount.SignIn(server.Server);
        using var menu = TablesOpen(player);
        var host = menu.Host;
        // The chest is closed and the menu settled before the balance is read, so that the welcome
        // gift cannot shift the figure the debit is measured against.
        Quillon.Tests.Wallet.WalletChecks.WelcomeChestClosed(menu);
        menu.Settle();
        string shown = host.Run(() => GameManager.Instance.Balance)!;
        host.Type(MenuScene.JoinAmountObject, "300");
        host.Tap(MenuScene.JoinAmountPayObject);
        host.PumpUntil(() => host.LogLines.Any(l => l.StartsWith("Entry-amount debit: ", StringComparison.Ordinal)), LobbyDevice.NetworkWait, 30, "debit answered");
        // The server's balance is read afresh and must be 300 lower, while the device still holds
        // the text it had before the payment.
        Assert.Equal(int.Parse(shown, System.Globalization.CultureInfo.InvariantCulture) - 300, int.Parse(player.Profile.GetProperty("balance").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(shown, host.Run(() => GameManager.Instance.Balance));
    }

    [Theory]
    [InlineData("", "Enter amount")]
    [InlineData("15501", "Insufficent amount")]
    public void A_tournament_needs_an_amount_the_balance_covers(string amount, string error)
    {
        var player = MenuAccount.SignIn(server.Server);
        using var menu = TablesOpen(player);
        // One coin above the 15 000 of a new account and its welcome gift of 500, once the gift is paid.
        Quillon.Tests.Wallet.WalletChecks.WelcomeChestClosed(menu);
        // In the empty case nothing is typed, so the field is tested as the screen opens it.
        if (amount.Length > 0)
            menu.Host.Type(MenuScene.TournamentAmountObject, amount);
        menu.Host.Tap("TournamentCreate");
        Assert.Equal(error, menu.Host.Text(MenuScene.TournamentErrorObject));
        Assert.True(menu.Host.IsVisible(MenuScene.TournamentErrorObject));
    }

    [Fact]
    public void A_tournament_created_on_one_device_is_joined_by_code_on_another_and_both_enter_the_same_match()
    {
        using var ann = LobbyDevice.Online(server, "Ann", seed: 51);
        using var bob = LobbyDevice.Online(server, "Bob", seed: 52);
        // Both balances have to be known first, since creating a tournament checks the amount
        // against the balance.
        LobbyDevice.Pump([ann, bob], () => ann.Gm.Balance != null && bob.Gm.Balance != null, "balances read", LobbyDevice.NetworkWait);

        ann.Host.Tap(MenuScene.TournamentsButtonObject);
        ann.Host.Advance(0.5);
        ann.Host.Type(MenuScene.TournamentAmountObject, "1000");
        ann.Host.Tap("TournamentCreate");
        // Being in the room is not enough: the label must also hold the eight-character code,
        // which is what the other device will type.
        ann.PumpUntil(() => ann.InRoom && ann.Label("RoomIDText").Length == 8, "tournament room created", LobbyDevice.NetworkWait);
        var code = ann.Label("RoomIDText");
        Assert.Equal(code, ann.Host.Run(() => StoreCreateTournamentData.room_name));
        Assert.Equal(2, ann.Session.RoomMaxPlayers);
        ann.PumpUntil(() => !ann.Host.IsVisible(MenuScene.TournamentsObject), "tables closed", 2);
        Assert.True(ann.Host.IsVisible(MenuScene.WaitingRoomObject));

        // Only opens the private-table configuration; joining by code goes on from there without
        // the start button.
        MenuPlay.Configure(bob.Host, MenuScene.PlayPrivateObject);
        bob.Host.Tap("JoinWithCode");
        bob.Host.Advance(0.5);
        bob.Host.Type(MenuScene.CodeFieldObject, code);
        bob.Host.Tap("CodeLookUp");
        bob.PumpUntil(() => bob.Host.IsVisible("DetailPanel"), "room looked up", LobbyDevice.NetworkWait);
        Assert.Equal("T. Player : 2", bob.Label("RoomPlayers"));
        bob.Host.Tap("CodeJoin");

        // Both devices are pumped together, because each must run its own frames to see the other
        // arrive and load the game scene.
        LobbyDevice.Pump([ann, bob], () => ann.GameSceneLoads == 1 && bob.GameSceneLoads == 1, "both in the match", LobbyDevice.NetworkWait);
        Assert.Equal(code, bob.RoomName);
        Assert.Equal(ann.RoomName, bob.RoomName);
        // Bob typed only the code, so the stake of 1000 must have reached him through the room.
        Assert.Equal(1000, bob.Gm.payoutCoins);
    }
}
