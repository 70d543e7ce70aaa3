/*
 * Drives the menu's deposit and share controls from the player's side and checks each result
 * against the server's balance, the addresses the game opened and an in-memory clipboard. The
 * tests share one running server but sign in a new guest each, so balances are compared with a
 * value read at the start of the same test. Deposits go from a tap to an opened address, then to a
 * confirmation made outside the game, and last to the menu learning the new balance. One test
 * learns it through regained focus, another through polling alone. The object that holds the
 * clipboard also holds the focus flag, which the tests switch by hand.
 */
using System.Globalization;
using Microsoft.Playwright;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.TestSupport;
using Quillon.Tests.Scenes;
using Quillon.Wallet;

namespace Quillon.Tests.Wallet;

/// <summary>Adding coins through the page the game opens, in a real browser; and the share controls.</summary>
[Trait(TestCategory.Name, TestCategory.Browser)]
public sealed class DepositAndShareTests(WalletServer shared) : IClassFixture<WalletServer>
{
    /// <summary>Asks for a deposit of <paramref name="amount"/> from the menu and waits for the page to open.</summary>
    private static void OpenDepositPage(MenuDevice menu, string amount)
    {
        menu.Host.Tap("AddCoinsButton");
        menu.Host.Type("DepositAmount", amount);
        menu.Host.Tap("DepositButton");
        // Waits for exactly one opened address, so this works only as the first thing that opens
        // one in a given menu. Callers then read the address from Opened[0].
        menu.Host.Until(() => menu.Browser.Opened.Count == 1, "the page opened");
    }

    [Fact]
    public async Task The_page_the_game_opens_credits_once_on_confirm_and_the_menu_follows()
    {
        var chromium = Requires.Program("chromium", "chromium");
        var (account, menu) = shared.OpenMenu("Payer");
        using var _ = menu;
        var host = menu.Host;
        // Read after OpenMenu has waited out the welcome chest, so that credit is already in the
        // baseline and cannot blur the 750 added later.
        var before = account.ServerBalance();
        OpenDepositPage(menu, "750");
        var url = menu.Browser.Opened[0];
        // The user id and the amount are path segments. Only the start is compared, because more
        // follows the amount.
        Assert.StartsWith(shared.Server.GameServerBase + "index.php?user/PaytmGateway/" + account.UserId + "/750/", url, StringComparison.Ordinal);
        Assert.Equal(payment.Opened, host.Text("DepositNotice"));

        // Disposal runs in reverse order of declaration: the browser closes first, then
        // Playwright, then the menu.
        using var playwright = await Playwright.CreateAsync();
        await using var browser = await playwright.Chromium.LaunchAsync(new() { ExecutablePath = chromium, Headless = true });
        var page = await browser.NewPageAsync();
        // The browser has the focus while the player pays there.
        var focus = host.Run(() => (MemoryShareTarget)ShareTarget.For(host.Device));
        focus.HasFocus = false;
        // Runs frames while the flag is false, so the game can notice the loss before the flag
        // turns true again below.
        host.Frames(2);
        await page.GotoAsync(url);
        Assert.Contains("750 coins", await page.Locator("main").InnerTextAsync(), StringComparison.Ordinal);
        await page.GetByRole(AriaRole.Button, new() { Name = "Confirm payment" }).ClickAsync();
        // The heading appears only once the confirm has been answered, so the balance read next
        // does not race the payment.
        await page.GetByRole(AriaRole.Heading, new() { Name = "Payment confirmed" }).WaitForAsync();
        Assert.Equal(before + 750, account.ServerBalance());

        // Back in the game: the menu reads the balance again.
        focus.HasFocus = true;
        host.Frames(2);
        menu.Settle();
        Assert.Equal(Quillon.Account.Mainmenumanager.Coins((before + 750).ToString(CultureInfo.InvariantCulture)), host.Text(MenuScene.BalanceTextObject));

        // A second confirm of the same page, and a made-up confirmation, credit nothing.
        await page.GoBackAsync();
        // Going back may show a page with or without the form. The click is made only if there is
        // one, and the final balance must be the same either way.
        var form = page.Locator("form");
        if (await form.CountAsync() > 0)
            await page.GetByRole(AriaRole.Button, new() { Name = "Confirm payment" }).ClickAsync();
        var madeUp = await page.APIRequest.PostAsync(shared.Server.GameServerBase + "index.php?user/PaytmGateway",
            new() { Form = page.APIRequest.CreateFormData().Set("token", new string('A', 43)) });
        Assert.Contains("not accepted", await madeUp.TextAsync(), StringComparison.OrdinalIgnoreCase);
        Assert.Equal(before + 750, account.ServerBalance());
    }

    [Fact]
    public async Task While_the_page_is_open_the_balance_is_polled_until_the_payment_is_in_even_if_the_focus_never_returns()
    {
        var (account, menu) = shared.OpenMenu("Poller");
        using var _ = menu;
        var host = menu.Host;
        var before = account.ServerBalance();
        OpenDepositPage(menu, "320");
        var focus = host.Run(() => (MemoryShareTarget)ShareTarget.For(host.Device));
        focus.HasFocus = false;
        // Nothing is paid yet: the polls change nothing on the screen.
        host.Advance(payment.PollSeconds * 2 + 0.5);
        // The clock has passed two poll intervals by half a second; settling lets outstanding
        // answers arrive before the label is compared.
        menu.Settle();
        Assert.Equal(Quillon.Account.Mainmenumanager.Coins(before.ToString(CultureInfo.InvariantCulture)), host.Text(MenuScene.BalanceTextObject));

        // The player confirms in the browser (a plain form post, as the page sends it), and the window never hears of its focus again.
        using var http = new HttpClient();
        var page = await http.GetStringAsync(menu.Browser.Opened[0], TestContext.Current.CancellationToken);
        // The confirm post needs the token from the page's form, so the page has to be fetched
        // first. Group 1 is the text between the quotes of the value attribute.
        var token = System.Text.RegularExpressions.Regex.Match(page, "name=\"token\" value=\"([^\"]+)\"").Groups[1].Value;
        using var confirm = await http.PostAsync(shared.Server.GameServerBase + "index.php?user/PaytmGateway/confirm",
            new FormUrlEncodedContent([new("token", token)]), TestContext.Current.CancellationToken);
        Assert.Equal(before + 320, account.ServerBalance());
        // The focus flag is still false here, so the label has to reach the starting balance plus
        // 320 without a return of focus.
        host.Until(() => host.Text(MenuScene.BalanceTextObject) == Quillon.Account.Mainmenumanager.Coins((before + 320).ToString(CultureInfo.InvariantCulture)), "the balance polled");
        Assert.Equal(payment.Confirmed, host.Text("DepositNotice"));

        // Confirmed: the polling stopped.
        menu.Settle();
        // Counted after settling, so a request still under way at the confirmation belongs to the
        // baseline. Three more intervals must then leave the count unchanged.
        int asked = menu.Browser.Posted.Count(u => u.EndsWith("user/balance", StringComparison.Ordinal));
        host.Advance(payment.PollSeconds * 3);
        menu.Settle();
        Assert.Equal(asked, menu.Browser.Posted.Count(u => u.EndsWith("user/balance", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_refused_deposit_is_said_and_opens_nothing()
    {
        var (_, menu) = shared.OpenMenu();
        using var _ = menu;
        var host = menu.Host;
        host.Tap("AddCoinsButton");
        // Tapped with no amount typed, which is what brings the refusal.
        host.Tap("DepositButton");
        host.Until(() => host.IsVisible("DepositNotice") && host.Text("DepositNotice").Length > 0, "the refusal");
        Assert.Equal("Missing amount", host.Text("DepositNotice"));
        Assert.Empty(menu.Browser.Opened);
    }

    [Fact]
    public void The_invite_code_goes_to_the_clipboard_as_the_share_text_with_a_notice_and_mail()
    {
        var (account, menu) = shared.OpenMenu();
        using var _ = menu;
        var host = menu.Host;
        var code = account.Profile.GetProperty("referal").GetString()!;
        // The card says what the server pays for an invited friend.
        Assert.Equal("Earn 250 coins", host.Text("InviteRewardText"));
        host.Tap("ShareInviteButton");
        var clipboard = host.Run(() => (MemoryShareTarget)ShareTarget.For(host.Device));
        Assert.Equal("Join me in Quillon. My PRIVATE ROOM CODE is: " + code + "\n\n", clipboard.Clipboard);
        Assert.True(host.IsVisible(MenuScene.ShareNoticeObject));
        Assert.Equal(ShareSheet.Copied, host.Text("ShareNoticeText"));

        // The mail control opens the same text in the mail program.
        host.Tap("ShareMailButton");
        // Single() also shows that the clipboard share before it opened no address. The literal
        // prefix pins the escaping, with spaces as %20, while the next check ties the whole
        // address to the clipboard text.
        Assert.StartsWith("mailto:?subject=This%20is%20friends%20room%20code.%20&body=Join%20me", menu.Browser.Opened.Single(), StringComparison.Ordinal);
        Assert.Equal(ShareSheet.MailAddress(ShareSheet.CodeSubject, clipboard.Clipboard!), menu.Browser.Opened[0]);

        // While the game is without the focus a share stays under way, and another click of it does nothing.
        var refer = host.Run(() => host.Get("PlayerCard").GetComponent<InviteRefer>()!);
        clipboard.HasFocus = false;
        host.Frames(2);
        host.Tap("ShareInviteButton");
        Assert.True(host.Run(() => refer.isProcessing));
        // Plants a marker: had the second tap shared again, the invite text would have replaced
        // it.
        clipboard.SetClipboard("something else");
        host.Tap("ShareInviteButton");
        Assert.Equal("something else", clipboard.Clipboard);
        clipboard.HasFocus = true;
        // With the focus back, these frames let the pending share end; only then does the next tap
        // copy the code again.
        host.Frames(2);
        Assert.False(host.Run(() => refer.isProcessing));
        host.Tap("ShareInviteButton");
        Assert.EndsWith(code + "\n\n", clipboard.Clipboard, StringComparison.Ordinal);

        // The game's own link.
        host.Tap("ShareAppButton");
        Assert.Equal(StaticStrings.StoreLink, clipboard.Clipboard);
        // The notice was visible after the first share; 3.1 seconds after the last one it must be
        // gone.
        host.Advance(3.1);
        Assert.False(host.IsVisible(MenuScene.ShareNoticeObject));
    }

    /// <summary>
    /// The code " 12 " gives two spaces after the colon, one from the lead-in and one from the code
    /// itself. An empty code still leaves the lead-in's space and both line breaks.
    /// </summary>
    [Theory]
    [InlineData("ABCD1234", "Join me in Quillon. My PRIVATE ROOM CODE is: ABCD1234\n\n")]
    [InlineData(" 12 ", "Join me in Quillon. My PRIVATE ROOM CODE is:  12 \n\n")]
    [InlineData("", "Join me in Quillon. My PRIVATE ROOM CODE is: \n\n")]
    public void A_code_share_is_the_lead_in_a_space_the_code_untrimmed_and_two_line_breaks(string code, string message) =>
        Assert.Equal(message, ShareSheet.CodeMessage(code));
}
