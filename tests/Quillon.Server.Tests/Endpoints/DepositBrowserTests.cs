/*
 * Takes a sandbox deposit from link to credit in headless Chromium, covering the form post and the
 * browser history. The link is made through the API and confirmed in the page. The balance is then
 * read through the API, so the page's words are checked against the account.
 */
using Microsoft.Playwright;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Endpoints;

/// <summary>The deposit page in a real browser (Debian's Chromium, driven by Playwright).</summary>
[Trait(TestCategory.Name, TestCategory.Browser)]
public sealed class DepositBrowserTests
{
    [Fact]
    public async Task A_link_opened_in_the_browser_and_confirmed_credits_once()
    {
        var chromium = Requires.Program("chromium", "chromium");
        var options = new TestServerOptions();
        // A standalone server refuses deposit links by default, so the link request below depends
        // on this setting.
        options.Settings["GameServer:Deposit:Sandbox"] = "true";
        await using var server = await TestServer.StartAsync(options);
        using var api = new ApiClient(server);
        var p = await api.GuestAsync("Browser Payer");
        var link = await api.PostAsync("user/deposit_link", p.Token, ("user_id", p.Id), ("amount", "750"));
        link.AssertOk();

        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = chromium, Headless = true });
        var page = await browser.NewPageAsync();
        await page.GotoAsync(server.GameServerBase + link["url"]);
        var offer = await page.Locator("main").InnerTextAsync();
        Assert.Contains("750 coins", offer, StringComparison.Ordinal);
        Assert.Contains("Browser Payer", offer, StringComparison.Ordinal);
        Assert.Equal(15000, await api.BalanceAsync(p));

        await page.GetByRole(AriaRole.Button, new() { Name = "Confirm payment" }).ClickAsync();
        // The click can return before the reply is shown; waiting for the heading puts the credit
        // before the balance check: 15000 + 750 = 15750.
        await page.GetByRole(AriaRole.Heading, new() { Name = "Payment confirmed" }).WaitForAsync();
        Assert.Equal(15750, await api.BalanceAsync(p));

        // Back to the offer and confirm again, or reload the confirmation: nothing more is credited.
        await page.GoBackAsync();
        Assert.Contains("not valid", await page.Locator("main").InnerTextAsync(), StringComparison.Ordinal);
        await page.GotoAsync(server.GameServerBase + link["url"]);
        // CountAsync does not wait for elements, but GotoAsync has already waited for the page to
        // load, so zero is not an early reading.
        Assert.Equal(0, await page.GetByRole(AriaRole.Button, new() { Name = "Confirm payment" }).CountAsync());
        Assert.Equal(15750, await api.BalanceAsync(p));
    }
}
