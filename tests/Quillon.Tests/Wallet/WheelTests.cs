using Quillon.Account;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.Wallet;

namespace Quillon.Tests.Wallet;

/// <summary>The fortune wheel against the real server: it shows and credits what the server drew, once per visit.</summary>
public sealed class WheelTests(WalletServer shared) : IClassFixture<WalletServer>
{
    [Fact]
    public void A_spin_credits_its_sector_a_second_spin_nothing_and_the_re_armed_wheel_again()
    {
        var (account, menu) = shared.OpenMenu();
        using var _ = menu;
        var host = menu.Host;
        var before = account.ServerBalance();
        host.Tap("WheelButton");
        var w = host.Run(() => host.Get(MenuScene.WheelWindowObject).GetComponentInChildren<wheel>(includeInactive: true)!);
        host.Until(() => host.Text("WheelSector5") == "1,000", "labels from the server");
        Assert.Equal(["100", "250", "50", "500", "150", "1,000", "75", "200"], Enumerable.Range(0, 8).Select(k => host.Text("WheelSector" + k)));

        host.Tap("SpinButton");
        host.Until(() => w._isStarted, "the server's draw");
        var sector = host.Run(() => w.Sectors.IndexOf(w._finalSector!));
        var amount = int.Parse(host.Run(() => w._finalSector!.RewardValue), System.Globalization.CultureInfo.InvariantCulture);
        // Credited by the server at once; shown when the wheel stops on that sector after eight full turns.
        Assert.Equal(before + amount, account.ServerBalance());
        host.Advance(3);
        Assert.False(host.IsVisible(MenuScene.WheelRewardObject));
        host.Advance(3.1);
        Assert.True(host.IsVisible(MenuScene.WheelRewardObject));
        Assert.Equal("+" + Mainmenumanager.Coins(amount.ToString(System.Globalization.CultureInfo.InvariantCulture)), host.Text(MenuScene.WheelRewardObject));
        var rotation = host.Get(MenuScene.WheelCircleObject).Rotation;
        Assert.True(rotation >= 2880, $"{rotation}");
        Assert.Equal(wheel.SectorAngle(sector, 8), rotation - 2880, 0.01);
        host.Advance(2.1);
        menu.Settle();
        Assert.Equal(Mainmenumanager.Coins((before + amount).ToString(System.Globalization.CultureInfo.InvariantCulture)), host.Text(MenuScene.BalanceTextObject));
        host.Advance(1);
        Assert.False(host.IsVisible(MenuScene.WheelRewardObject));

        // A second press shows the panel and the last amount again, and credits nothing.
        host.Tap("SpinButton");
        Assert.True(host.IsVisible(MenuScene.WheelAdsObject));
        host.Frames(2);
        Assert.True(host.IsVisible(MenuScene.WheelRewardObject));
        host.Advance(4);
        menu.Settle();
        Assert.Equal(before + amount, account.ServerBalance());

        // Its confirm shows an advert and re-arms the wheel: the next spin is the server's second of the day.
        host.Tap(MenuScene.WheelAdsObject + "Ok");
        Assert.False(host.IsVisible(MenuScene.WheelAdsObject));
        host.Until(() => host.IsVisible(MenuScene.AdvertWindowObject), "the interstitial");
        host.Advance(5.1);
        host.Tap("AdvertClose");
        host.Tap("SpinButton");
        host.Until(() => w._isStarted, "the second draw");
        var second = int.Parse(host.Run(() => w._finalSector!.RewardValue), System.Globalization.CultureInfo.InvariantCulture);
        host.Advance(8.5);
        menu.Settle();
        Assert.Equal(before + amount + second, account.ServerBalance());
        Assert.Equal(Mainmenumanager.Coins((before + amount + second).ToString(System.Globalization.CultureInfo.InvariantCulture)), host.Text(MenuScene.BalanceTextObject));

        // The server's two spins a day are used up: the wheel says so and does not turn.
        host.Run(w.ok);
        host.Tap("SpinButton");
        host.Until(() => host.IsVisible("WheelNotice"), "the refusal");
        Assert.Contains("tomorrow", host.Text("WheelNotice"), StringComparison.Ordinal);
        Assert.False(host.Run(() => w._isStarted));
        Assert.Equal(before + amount + second, account.ServerBalance());
    }

    [Fact]
    public async Task Without_the_server_the_wheel_does_not_turn_and_says_why()
    {
        await using var server = await Quillon.TestSupport.TestServer.StartAsync();
        var account = Scenes.MenuAccount.SignIn(server);
        using var menu = account.OpenMenu();
        var host = menu.Host;
        WalletChecks.WelcomeChestClosed(menu);
        var shown = host.Text(MenuScene.BalanceTextObject);
        await server.DisposeAsync();
        host.Tap("WheelButton");
        host.Tap("SpinButton");
        host.Until(() => host.IsVisible("WheelNotice"), "the notice");
        Assert.Equal(WalletReply.Offline, host.Text("WheelNotice"));
        host.Advance(7);
        Assert.False(host.IsVisible(MenuScene.WheelRewardObject));
        Assert.Equal(0, host.Get(MenuScene.WheelCircleObject).Rotation);
        Assert.Equal(shown, host.Text(MenuScene.BalanceTextObject));
        // The free spin is still there for when the server is back.
        Assert.False(host.IsVisible(MenuScene.WheelAdsObject));
    }
}
