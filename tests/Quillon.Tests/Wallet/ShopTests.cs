using System.Globalization;
using Quillon.Board;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.Tests.Scenes;
using Quillon.Wallet;

namespace Quillon.Tests.Wallet;

/// <summary>The dice shop against the real server: the balance check, the server's debit, the display, and the next match's dice.</summary>
public sealed class ShopTests(WalletServer shared) : IClassFixture<WalletServer>
{
    /// <summary>A guest whose balance the server has brought to <paramref name="balance"/>, in the menu.</summary>
    private (MenuAccount, MenuDevice) WithBalance(long balance)
    {
        var (account, menu) = shared.OpenMenu();
        var debit = account.ServerBalance() - balance;
        Assert.Equal("1", account.Post("user/join_amount", ("amount", debit.ToString(CultureInfo.InvariantCulture))).GetProperty("status").GetString());
        menu.Host.Tap("RefreshButton");
        menu.Settle();
        return (account, menu);
    }

    [Fact]
    public void A_balance_above_the_price_buys_the_skin_and_the_next_match_rolls_it()
    {
        var (account, menu) = WithBalance(5500);
        using var _ = menu;
        var host = menu.Host;
        host.Tap("ShopButton");
        Assert.Equal("5,000", host.Text("SkinPriceText1"));
        Assert.Equal("14,000", host.Text("SkinPriceText14"));
        host.Tap("Skin1");
        Assert.False(host.IsVisible(MenuScene.InsufficientBalanceObject));
        host.Until(() => host.IsVisible("BuyDiceBanner"), "the purchase");
        Assert.Equal(500, account.ServerBalance());
        Assert.True(host.IsVisible("SkinMark1"));
        Assert.Equal([1], Enumerable.Range(1, 18).Where(n => host.Find("SkinDisplay" + n)!.ActiveSelf));
        Assert.False(host.IsVisible("BuyDicePanel"));
        host.Advance(0.6);
        Assert.True(host.IsVisible("BuyDicePanel"));
        Assert.Equal("5,000", host.Text("DiceAmount"));
        menu.Settle();
        Assert.Equal("500", host.Text(MenuScene.BalanceTextObject));
        host.Advance(3.5);
        Assert.False(host.IsVisible("BuyDiceBanner"));
        Assert.Equal(1, host.Run(() => DiceSkins.Current));

        // "Play with it" closes the shop, back to the menu's play buttons.
        host.Tap("BuyDiceOk");
        host.Advance(0.5);
        Assert.False(host.IsVisible(MenuScene.ShopWindowObject));

        // The next match (people on this computer, which the 500 left still opens): this device's dice shows skin 1's faces; the other seat's dice the plain ones.
        MenuPlay.PlayLocal(host, "PlayLocal2Button");
        var dice = host.Run(() => host.Device.Scenes.Roots.SelectMany(r => r.GetComponentsInChildren<GameDiceController>(includeInactive: true)).ToList());
        var mine = dice.Single(d => d.isMyDice);
        Assert.Equal(Enumerable.Range(1, 6).Select(v => BoardArt.DiceSkinFace(1, v)), mine.diceValueSprites.Select(s => s.Name));
        Assert.All(dice.Where(d => !d.isMyDice), d => Assert.Equal(BoardArt.DiceFace(1), d.diceValueSprites[0].Name));
        // Before its first roll the dice already shows the skin's face.
        Assert.Equal(BoardArt.DiceSkinFace(1, GameDiceController.IdleFace), host.Run(() => mine.diceValueObject!.GetComponent<Picture>()!.Sprite!.Name));
    }

    [Theory]
    [InlineData(5000, true)]
    [InlineData(4999, false)]
    public void A_balance_equal_to_the_price_buys_and_one_coin_less_shows_the_notice_and_asks_the_server_nothing(long balance, bool buys)
    {
        var (account, menu) = WithBalance(balance);
        using var _ = menu;
        var host = menu.Host;
        host.Tap("ShopButton");
        host.Tap("Skin1");
        Assert.Equal(!buys, host.IsVisible(MenuScene.InsufficientBalanceObject));
        if (buys)
        {
            host.Until(() => host.IsVisible("BuyDiceBanner"), "the purchase");
            Assert.Equal(0, account.ServerBalance());
            Assert.Equal(1, host.Run(() => DiceSkins.Current));
            return;
        }
        host.Advance(5);
        Assert.True(host.IsVisible(MenuScene.InsufficientBalanceObject));
        Assert.Equal(4999, account.ServerBalance());
        Assert.False(host.IsVisible("BuyDiceBanner"));
        Assert.Equal(0, host.Run(() => DiceSkins.Current));
        // Its way out leads to adding coins.
        host.Tap("InsufficientAdd");
        Assert.True(host.IsVisible(MenuScene.DepositWindowObject));
    }
}
