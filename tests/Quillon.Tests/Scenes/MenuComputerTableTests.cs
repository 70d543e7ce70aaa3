/*
 * Plays a table against computer players from the menu through to "Play again", on a real server
 * that takes the entry. Both tests close the welcome chest first so that the balance stands still,
 * start a table with a stake of 1000, wait for the match scene, and open the finish window
 * directly instead of playing the match out. The first has coins enough and expects the same
 * players back; the second is drained to one coin below the stake and must be refused in the match
 * scene.
 */
using Quillon.Lobby;
using Quillon.Match;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Tests.Lobby;
using Quillon.Tests.Wallet;

namespace Quillon.Tests.Scenes;

/// <summary>A table against the computer from the menu, on the real server: a room of its own, its stake, and "Play again".</summary>
public sealed class MenuComputerTableTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    [Fact]
    public void The_computers_table_is_a_room_that_seats_its_players_takes_the_entry_and_plays_again_with_the_same_players()
    {
        var player = MenuAccount.SignIn(server.Server);
        using var menu = player.OpenMenu(balance: "15000");
        var host = menu.Host;
        WalletChecks.WelcomeChestClosed(menu);
        // Read after the chest has closed: a gift of 500 paid later would shift the balance, and
        // the exact check for the entry would not match.
        var before = player.ServerBalance();
        host.Tap("Bots2");
        // One step up from the lowest stake of 500 gives 1000.
        MenuPlay.Configure(host, "PlayComputerButton", plus: 1);
        Assert.Equal("1 Vs 2", host.Text("GameConfigurationTitle"));
        // The win is 1.8 times the entry, 1000 to 1800, although three players sit at this table.
        Assert.Equal("Entry 1000 · Win 1800", host.Text("PrizeText"));
        host.Tap(MenuScene.ConfigurationStartObject);

        // Fetches the current instance at each call. It is also used inside another host.Run
        // below, so Run must accept being called from within itself.
        var session = () => host.Run(() => PlayFabManager.Instance!);
        host.PumpUntil(() => host.Run(() => session().InRoom) && host.IsVisible(MenuScene.WaitingRoomObject), LobbyDevice.NetworkWait, 30, "room");
        Assert.True(host.IsVisible("OnlinePanel"));
        Assert.Equal("PayoutCoins: 1000", host.Text("BetCoin1"));
        Assert.Equal("WinningCoins: 1800", host.Text("BetCoinTotal"));
        Assert.Equal("Classiccomp1000", host.Run(() => session().Client.CurrentRoom!.CustomProperties["m"]));
        // The player and the two computer players chosen with "Bots2".
        Assert.Equal(3, host.Run(() => session().Client.CurrentRoom!.MaxPlayers));
        Assert.True(host.IsVisible("Searching1"));

        // The scene is checked first, and the pattern also covers a controller that does not exist
        // yet, so this can be polled while scenes change.
        bool Playing() => host.Device.Scenes.ActiveScene == GameScene.Name && host.Run(() => GameGUIController.Instance is { AllPlayersReady: true });
        host.PumpUntil(Playing, LobbyDevice.NetworkWait, 30, "match against two computer players");
        var gm = host.Run(() => GameManager.Instance);
        // Equivalent ignores order, which matters because the ids come in the room's play order;
        // strict still rejects extra entries.
        Assert.Equivalent(new[] { player.UserId, "_BOT0", "_BOT1" }, gm.opponentsIDs, strict: true);
        string?[] bots = OfBots(gm, gm.opponentsNames);
        Assert.All(bots, n => Assert.Contains(n, PlayFabManager.ComputerPlayerNames));
        Assert.NotEqual(bots[0], bots[1]);
        string?[] pictures = OfBots(gm, gm.opponentsAvatarsIndex);
        // The prize display promises what the server pays a winner.
        Assert.Equal("1800", host.Run(() => host.Get("PrizeDisplay").Find("FirstPrize/Amount")!.GetComponent<Quillon.Platform.Label>()!.Text));

        // The server took the entry for this room.
        host.PumpUntil(() => player.ServerBalance() == before - 1000, LobbyDevice.NetworkWait, 30, "entry taken");

        host.Run(() => GameGUIController.Instance!.ShowGameFinishWindow());
        host.Frames(1);
        host.Tap("PlayAgain");
        // Waiting for the menu first is essential: right after the tap the old match still
        // satisfies Playing, and the next wait would pass without a new table.
        host.PumpUntil(() => host.Device.Scenes.ActiveScene == MenuScene.Name && host.IsVisible("Searching0"), LobbyDevice.NetworkWait, 30, "searching again");
        host.PumpUntil(Playing, LobbyDevice.NetworkWait, 30, "the same table again");
        gm = host.Run(() => GameManager.Instance);
        Assert.Equivalent(new[] { player.UserId, "_BOT0", "_BOT1" }, gm.opponentsIDs, strict: true);
        // Sorting by id lines the two matches up, since the play order may differ between them.
        Assert.Equal(bots, OfBots(gm, gm.opponentsNames));
        Assert.Equal(pictures, OfBots(gm, gm.opponentsAvatarsIndex));
        Assert.Equal(1000, gm.payoutCoins);
    }

    [Fact]
    public void Play_again_on_a_table_the_balance_no_longer_covers_says_so_and_stays()
    {
        var player = MenuAccount.SignIn(server.Server);
        using var menu = player.OpenMenu(balance: "15000");
        var host = menu.Host;
        WalletChecks.WelcomeChestClosed(menu);
        MenuPlay.Start(host, "PlayComputerButton", plus: 1);
        host.PumpUntil(() => host.Device.Scenes.ActiveScene == GameScene.Name && host.Run(() => GameGUIController.Instance is { AllPlayersReady: true }),
            LobbyDevice.NetworkWait, 30, "match against the computer");
        // The entry must be booked before the balance is read; taken later, it would bring the
        // balance below the 999 aimed at.
        host.PumpUntil(() => host.LogLines.Contains("Entry recorded"), LobbyDevice.NetworkWait, 30, "entry taken");

        // Coins spent elsewhere meanwhile: the server's balance is below the table's 1000 when Play again is tapped.
        var left = player.ServerBalance();
        // Leaves exactly 999, one coin short: after gift and entry 14,500 remain, so 13,501 are
        // spent.
        Assert.Equal("1", player.Post("user/join_amount", ("amount", (left - 999).ToString(System.Globalization.CultureInfo.InvariantCulture))).GetProperty("status").GetString());
        host.Run(() => GameGUIController.Instance!.ShowGameFinishWindow());
        host.Frames(1);
        host.Tap("PlayAgain");
        host.PumpUntil(() => host.IsVisible("DiceVerdict"), LobbyDevice.NetworkWait, 30, "the refusal");
        Assert.Equal(SearchLaunch.NoCoinsToPlayAgain, host.Text("DiceVerdict"));
        Assert.Equal(GameScene.Name, host.Device.Scenes.ActiveScene);
        // The game was not told about the spending, so 999 here shows that "Play again" read the
        // balance from the server.
        Assert.Equal("999", host.Run(() => GameManager.Instance.Balance));
    }

    /// <summary>The entries of the computer players (by id, _BOT0 first) of one of the match's lists, which come in the room's play order.</summary>
    private static string?[] OfBots(GameManager gm, List<string?> list) =>
        [.. gm.opponentsIDs.Select((id, i) => (Id: id, At: i)).Where(e => e.Id?.Contains("_BOT", StringComparison.Ordinal) == true)
            .OrderBy(e => e.Id, StringComparer.Ordinal).Select(e => list[e.At])];
}
