/*
 * Drives a real Chromium through the provider's sign-up and consent pages while a headless game
 * device waits for the outcome. Two devices run one after the other, and both use the same browser
 * page, so whatever session the first visit left in the browser is there for the second. In each
 * half the device supplies the address, a local Browse clicks through the pages, and
 * UntilMenuAsync keeps the game running until the menu appears. The user id stored by the first
 * device is carried over and compared with the second's.
 */
using Microsoft.Playwright;
using Quillon.Account;
using Quillon.State;
using Quillon.TestSupport;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Scenes;

/// <summary>
/// The social sign-in with a real browser (Debian's Chromium, driven by Playwright): the game hands it the
/// provider's page, the player signs up there and grants the permissions, and the browser comes back to the game's
/// loopback listener.
/// </summary>
[Trait(TestCategory.Name, TestCategory.Browser)]
public sealed class SocialBrowserSignInTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    [Fact]
    public async Task Sign_up_on_the_providers_page_grant_and_come_back_signed_in_and_a_second_sign_in_finds_the_same_account()
    {
        // Playwright launches this installed program through ExecutablePath, so the test does not
        // depend on a browser downloaded by Playwright.
        var chromium = Requires.Program("chromium", "chromium");
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = chromium, Headless = true });
        // Cookies live in the context. The second visit expects the Continue button straight away,
        // so it must not get a context of its own.
        var context = await browser.NewContextAsync(new() { ViewportSize = new() { Width = 900, Height = 760 } });
        var page = await context.NewPageAsync();

        string firstId;
        using (var game = new SocialLoginSceneTests.Start(server.Server.GameServerBase))
        {
            var address = game.TapSocial();
            async Task Browse()
            {
                await page.GotoAsync(address);
                await page.GetByRole(AriaRole.Heading, new() { Name = "Sign in" }).WaitForAsync();
                await page.GetByRole(AriaRole.Link, new() { Name = "Create an account" }).ClickAsync();
                await page.GetByLabel("Name").FillAsync("Pia Browser");
                await page.GetByLabel("E-mail").FillAsync("pia@example.org");
                await page.GetByLabel("Password").FillAsync("a long enough password");
                await page.GetByRole(AriaRole.Button, new() { Name = "Create account" }).ClickAsync();
                // Playwright matches an accessible name by substring unless told otherwise, so
                // this also finds a heading that goes on after these words.
                await page.GetByRole(AriaRole.Heading, new() { Name = "Quillon would like to see" }).WaitForAsync();
                var permissions = await page.Locator(".perms").InnerTextAsync();
                Assert.Contains("Your name and profile picture", permissions, StringComparison.Ordinal);
                Assert.Contains("Your e-mail address", permissions, StringComparison.Ordinal);
                await page.GetByRole(AriaRole.Button, new() { Name = "Continue" }).ClickAsync();
                await page.GetByRole(AriaRole.Heading, new() { Name = "Back to Quillon" }).WaitForAsync();
            }
            // Browse is started here but not awaited first: the game needs frames while the
            // browser works, and UntilMenuAsync supplies them.
            await game.UntilMenuAsync(Browse());

            var gm = game.Gm;
            firstId = game.Stored(SignIn.UserIdKey);
            Assert.NotEqual("", firstId);
            Assert.Equal("Pia Browser", gm.nameMy);
            Assert.Equal("20000", gm.Balance);
            Assert.StartsWith(server.Server.BaseAddress + "social/picture/", gm.avatarMyUrl);
            // The pattern is false for null as well as for another width, so a picture that has
            // not arrived yet only prolongs the wait.
            game.Host.PumpUntil(() => game.Host.Run(() => GameManager.Instance.avatarMy) is { Width: 200 }, 10, 20, "the social picture");
        }

        // Another computer of the same player: the browser still knows her, so only the question is asked.
        using (var again = new SocialLoginSceneTests.Start(server.Server.GameServerBase))
        {
            var address = again.TapSocial();
            async Task Browse()
            {
                await page.GotoAsync(address);
                await page.GetByRole(AriaRole.Button, new() { Name = "Continue" }).ClickAsync();
                await page.GetByRole(AriaRole.Heading, new() { Name = "Back to Quillon" }).WaitForAsync();
            }
            await again.UntilMenuAsync(Browse());
            // The id is what proves the account was found again; a newly made account would also
            // show 20000 coins.
            Assert.Equal(firstId, again.Stored(SignIn.UserIdKey));
            Assert.Equal("20000", again.Gm.Balance);
        }
    }
}
