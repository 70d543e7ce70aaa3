using System.Globalization;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.Wallet;

namespace Quillon.Tests.Wallet;

/// <summary>The free dice against the real server: the server rolls, a right guess is paid 100 and a wrong one nothing.</summary>
public sealed class FreeDiceTests(WalletServer shared) : IClassFixture<WalletServer>
{
    [Fact]
    public void Guesses_win_and_lose_as_the_server_rolls_and_each_try_needs_a_new_number()
    {
        var (account, menu) = shared.OpenMenu();
        using var _ = menu;
        var host = menu.Host;
        var game = host.Run(() => host.Get(MenuScene.FreeDiceWindowObject).GetComponentInChildren<freediceshot>(includeInactive: true)!);
        var balance = account.ServerBalance();
        bool won = false, lost = false;
        host.Tap("FreeDiceButton");
        // A tap before a number is picked says what is wanted and rolls nothing.
        host.Advance(0.5);
        host.Tap(MenuScene.FreeDiceObject);
        Assert.Equal(freediceshot.PickFirst, host.Text("FreeDiceNotice"));
        Assert.Equal(0, host.Run(() => game.rollcount));
        for (int attempt = 0; attempt < 120 && !(won && lost); attempt++)
        {
            int guess = attempt % 6 + 1;
            // The numbers stay to change the guess until the dice is tapped.
            host.Tap("Number" + (guess % 6 + 1));
            host.Tap("Number" + guess);
            Assert.Equal(guess.ToString(CultureInfo.InvariantCulture), host.Text("FreeDiceGuess"));
            Assert.True(host.IsVisible("NumberPanel"));
            Assert.Equal($"Your guess: {guess}. Now tap the dice!", host.Text("NumberCaption"));
            host.Tap(MenuScene.FreeDiceObject);
            Assert.False(host.IsVisible("NumberPanel"));
            Assert.False(host.Run(() => host.Get(MenuScene.FreeDiceObject).GetComponent<Button>()!.Interactable));
            host.Until(() => game.steps != 0, "the server's roll");
            host.Advance(1.1);
            Assert.True(host.IsVisible("FreeDiceResult"));
            if (game.steps == guess)
            {
                won = true;
                balance += 100;
                Assert.Equal((freediceshot.Won, freediceshot.WonLine), (host.Text("FreeDiceHeading"), host.Text("FreeDiceLine")));
                Assert.True(host.IsVisible("FreeDiceCoins"));
            }
            else
            {
                lost = true;
                Assert.Equal((freediceshot.Lost, freediceshot.LostLine), (host.Text("FreeDiceHeading"), host.Text("FreeDiceLine")));
            }
            Assert.Equal(balance, account.ServerBalance());
            // The result stays long enough to be read, with the rolled face beside it; the menu has the new balance meanwhile.
            host.Advance(freediceshot.ResultSeconds - 0.3);
            Assert.True(host.IsVisible("FreeDiceResult"));
            Assert.True(host.IsVisible("FreeDiceFace"));
            menu.Settle();
            Assert.Equal(Quillon.Account.Mainmenumanager.Coins(balance.ToString(CultureInfo.InvariantCulture)), host.Text(MenuScene.BalanceTextObject));
            host.Advance(0.5);
            Assert.Equal("--", host.Text("FreeDiceGuess"));
            Assert.False(host.IsVisible("FreeDiceResult"));

            // The next try in this visit goes through the panel and its confirm.
            Assert.True(host.IsVisible(MenuScene.FreeDiceAdsObject));
            Assert.False(host.IsVisible("NumberPanel"));
            host.Run(game.Ok);
            Assert.True(host.IsVisible("NumberPanel"));
        }
        Assert.True(won && lost, "a win and a loss in 120 tries");
    }
}
