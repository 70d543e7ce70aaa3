using System.Globalization;
using Quillon.Account;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Wallet;

namespace Quillon.Tests.Wallet;

/// <summary>The chest against the real server: the welcome gift once, the winner's box, a prize of the table, one opening per visit.</summary>
public sealed class ChestTests(WalletServer shared) : IClassFixture<WalletServer>
{
    [Fact]
    public void A_new_accounts_first_opening_is_the_welcome_gift_and_a_second_tap_asks_first()
    {
        var account = Scenes.MenuAccount.SignIn(shared.Server);
        using var menu = account.OpenMenu();
        var host = menu.Host;
        // The profile says "New": the menu opens the chest, and the server pays its 500.
        menu.Settle();
        Assert.True(host.IsVisible(MenuScene.ChestWindowObject));
        host.Until(() => host.Text("ChestPrize") == "+500", "the gift");
        Assert.Equal(15500, account.ServerBalance());
        Assert.Equal("Old", account.Post("user/user_data").GetProperty("user_type").GetString());
        host.Advance(3.1);
        menu.Settle();
        Assert.False(host.IsVisible(MenuScene.ChestWindowObject));
        Assert.Equal("15,500", host.Text(MenuScene.BalanceTextObject));

        // A second tap in this visit shows the panel and credits nothing until its confirm.
        host.Tap("ChestButton");
        Assert.True(host.IsVisible(MenuScene.ChestAdsObject));
        Assert.False(host.IsVisible(MenuScene.ChestWindowObject));
        host.Advance(7);
        Assert.Equal(15500, account.ServerBalance());
        host.Tap("ChestAdsOk");
        Assert.True(host.IsVisible(MenuScene.ChestWindowObject));
        host.Advance(3.1);
        host.Until(() => host.Text("ChestPrize").Length > 0 || host.IsVisible("ChestNotice"), "the day's chest");
        var prize = int.Parse(host.Text("ChestPrize").TrimStart('+'), NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        Assert.Contains(prize, ChestBox.array);
        Assert.Equal(15500 + prize, account.ServerBalance());
    }

    [Fact]
    public void After_a_won_match_the_first_opening_is_a_prize_of_the_table()
    {
        var account = Scenes.MenuAccount.SignIn(shared.Server);
        account.PlayMatch(stake: 1000, place: 1);
        using var menu = account.OpenMenu(beforeMenu: () => GameManager.Instance.boxActive = true);
        var host = menu.Host;
        menu.Settle();
        Assert.True(host.IsVisible(MenuScene.ChestWindowObject));
        // The prize is drawn three seconds after the opening and shown once the server paid it; only then is the winner's box spent.
        host.Advance(2.9);
        Assert.Equal("", host.Text("ChestPrize"));
        Assert.True(host.Run(() => GameManager.Instance.boxActive));
        host.Advance(0.2);
        host.Until(() => host.Text("ChestPrize").Length > 0, "the prize");
        Assert.False(host.Run(() => GameManager.Instance.boxActive));
        var prize = int.Parse(host.Text("ChestPrize").TrimStart('+'), NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        Assert.Contains(prize, ChestBox.array);
        Assert.Equal(15000 + 800 + prize, account.ServerBalance());
        Assert.Equal("New", account.Post("user/user_data").GetProperty("user_type").GetString());
        host.Advance(3.1);
        menu.Settle();
        Assert.False(host.IsVisible(MenuScene.ChestWindowObject));
        Assert.Equal(Mainmenumanager.Coins((15800 + prize).ToString(CultureInfo.InvariantCulture)), host.Text(MenuScene.BalanceTextObject));
    }

    [Fact]
    public void A_menu_that_opens_again_before_the_winners_chest_reached_the_server_still_opens_it()
    {
        var account = Scenes.MenuAccount.SignIn(shared.Server);
        // The welcome gift is taken already: only the winner's box opens the chest here.
        Assert.Equal("1", account.Post("user/first_gift", ("amount", "500")).GetProperty("status").GetString());
        account.PlayMatch(stake: 1000, place: 1);
        using var menu = account.OpenMenu(beforeMenu: () => GameManager.Instance.boxActive = true);
        var host = menu.Host;
        // The menu scene loads once more (as when a room is left behind it) while the chest still shines.
        host.Until(() => host.IsVisible(MenuScene.ChestWindowObject), "the winner's chest");
        host.LoadScene(MenuScene.Name);
        menu.Settle();
        host.Until(() => host.Text("ChestPrize").Length > 0, "the prize in the new menu");
        var prize = int.Parse(host.Text("ChestPrize").TrimStart('+'), NumberStyles.AllowThousands, CultureInfo.InvariantCulture);
        Assert.Contains(prize, ChestBox.array);
        Assert.Equal(15500 + 800 + prize, account.ServerBalance());
        Assert.False(host.Run(() => GameManager.Instance.boxActive));
    }
}
