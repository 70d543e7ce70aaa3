/*
 * Checks the social sign-in from the device's side, with the browser's visit played in code. Start
 * builds a device whose transport is a BrowserLog: web requests go through to the real server,
 * while an address meant for the browser is only recorded. A test taps the button, takes the
 * recorded address, lets SocialBrowser authorize it, and passes the resulting address to Return,
 * which fetches it and so gives control back to the waiting game. Start and BrowserLog are
 * internal because the real-browser test uses them too. The tests cover a linked sign-in, one
 * without a game account, and three ways of failing.
 */
using Quillon.Account;
using Quillon.Platform;
using Quillon.Platform.Web;
using Quillon.Scenes;
using Quillon.State;
using Quillon.TestSupport;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Scenes;

/// <summary>
/// The login panel's social button on headless devices against the real server and its social login service: the
/// browser's part is played over HTTP by <see cref="SocialBrowser"/>, which comes back to the device's real loopback
/// listener as a browser would.
/// </summary>
public sealed class SocialLoginSceneTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    /// <summary>The platform's transport with the system browser replaced by a list of the addresses it was handed.</summary>
    internal sealed class BrowserLog : IWebTransport
    {
        public List<string> Opened { get; } = [];

        public Task<WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string? bearerToken, CancellationToken ct = default) =>
            HttpWebTransport.Shared.PostFormAsync(url, fields, bearerToken, ct);

        public Task<WebResponse> GetAsync(string url, CancellationToken ct = default) => HttpWebTransport.Shared.GetAsync(url, ct);

        public Task<WebResponse> GetAsync(string url, string bearerToken, CancellationToken ct = default) => HttpWebTransport.Shared.GetAsync(url, bearerToken, ct);

        /// <summary>
        /// Nothing is launched. The game goes on as if a browser had opened, and the sign-in stays
        /// pending until a test acts on the recorded address.
        /// </summary>
        public void OpenInBrowser(string url)
        {
            lock (Opened)
                Opened.Add(url);
        }

        /// <summary>
        /// Null as long as no address has been handed over; otherwise the latest one.
        /// </summary>
        public string? Last
        {
            get
            {
                lock (Opened)
                    return Opened.LastOrDefault();
            }
        }
    }

    /// <summary>A headless device on the login scene after its intro, its browser replaced by <see cref="BrowserLog"/>.</summary>
    internal sealed class Start : LoginDevice
    {
        public BrowserLog Browser { get; }

        public Start(string serverBase, string? config = null, Action? before = null) : this(new BrowserLog(), serverBase, config, before) { }

        /// <summary>
        /// The log has to exist before the base constructor runs, since the base takes it as its
        /// transport. The public constructor therefore creates it and passes it through here, so
        /// the device and the Browser property share one instance.
        /// </summary>
        private Start(BrowserLog browser, string serverBase, string? config, Action? before)
            : base("social", serverBase, browser, config, before)
        {
            Browser = browser;
            AfterIntro();
        }

        /// <summary>Taps the social button and waits for the game to hand the browser the sign-in page.</summary>
        public string TapSocial()
        {
            // Counted before the tap, so that a second sign-in on the same device waits for its
            // own address and does not return the earlier one.
            int before = Browser.Opened.Count;
            Host.Tap("FbLoginButton");
            Host.PumpUntil(() => Browser.Opened.Count > before, 10, 20, "the browser opened");
            return Browser.Last!;
        }

        /// <summary>Frames on while a browser driven from other threads finishes, then waits for the menu.</summary>
        public async Task UntilMenuAsync(Task browsing)
        {
            // Awaiting the browser task directly would stop the frames. One frame and a short
            // pause alternate instead, which leaves the browser's work time to proceed.
            while (!browsing.IsCompleted)
            {
                Host.Frames(1);
                await Task.Delay(5);
            }
            // The task is already complete; awaiting it rethrows a browser failure here, where it
            // would otherwise surface only as a menu that never came.
            await browsing;
            Host.PumpUntil(() => InMenu, 30, 30, "menu scene");
        }
    }

    /// <summary>
    /// Plays the browser's last step: waits for the address the authorization leads back to and
    /// fetches it. The text of the page shows that the return was answered.
    /// </summary>
    private static async Task Return(Task<Uri> browsing)
    {
        using var http = new HttpClient();
        var page = await http.GetStringAsync(await browsing);
        Assert.Contains("Back to Quillon", page);
    }

    [Fact]
    public async Task Social_sign_in_makes_the_account_with_the_social_name_picture_and_20000_coins_and_the_next_sign_in_needs_no_browser()
    {
        // Both devices below are given this folder, so what the first one stored is still there
        // for the second.
        using var folder = new TempFolder();
        using var browser = new SocialBrowser(server.Server.BaseAddress);
        await browser.SignUpAsync("nia@example.org", "Nia Okafor");
        string firstId;
        using (var start = new Start(server.Server.GameServerBase, folder.Path))
        {
            var page = start.TapSocial();
            Assert.StartsWith(server.Server.BaseAddress + "social/connect/authorize?", page);
            // S256 is the PKCE method in which the address carries only a SHA-256 hash of the
            // secret verifier.
            Assert.Contains("code_challenge_method=S256", page);
            Assert.True(start.Host.IsVisible(LoginScene.LoadingObject), "the game waits visibly for the browser");
            await Return(browser.AuthorizeAsync(page, "nia@example.org"));
            start.Host.PumpUntil(() => start.InMenu, 30, 30, "menu scene");

            var gm = start.Gm;
            firstId = start.Stored(SignIn.UserIdKey);
            Assert.NotEqual("", firstId);
            // The social id and the game's user id are stored under separate keys and must not be
            // the same value.
            Assert.NotEqual(start.Stored(SocialService.SocialIdKey), firstId);
            Assert.Equal(FacebookManager.LoggedTypeFacebook, start.Stored(FacebookManager.LoggedTypeKey));
            Assert.Equal("Nia Okafor", gm.nameMy);
            Assert.Equal("20000", gm.Balance);
            Assert.StartsWith(server.Server.BaseAddress + "social/picture/", gm.avatarMyUrl);
            // The menu can be reached before the picture is loaded, so its arrival is waited for
            // separately.
            start.Host.PumpUntil(() => start.Host.Run(() => GameManager.Instance.facebookAvatar) != null, 10, 20, "the social picture");
            Assert.Equal(200, start.Gm.facebookAvatar!.Width);
        }

        // The game-server session is gone, the social one is not: the button signs in again without the browser.
        using (var again = new Start(server.Server.GameServerBase, folder.Path, SignIn.Forget))
        {
            // Tapped directly because TapSocial would wait for an opened browser, and here none
            // may open.
            again.Host.Tap("FbLoginButton");
            again.Host.PumpUntil(() => again.InMenu, 30, 30, "menu scene");
            Assert.Empty(again.Browser.Opened);
            Assert.Equal(firstId, again.Stored(SignIn.UserIdKey));
        }
    }

    [Fact]
    public async Task Signing_in_without_the_link_reads_name_and_picture_but_makes_no_game_account()
    {
        using var browser = new SocialBrowser(server.Server.BaseAddress);
        await browser.SignUpAsync("pax@example.org", "Pax Unlinked");
        using var start = new Start(server.Server.GameServerBase);
        int before = start.Browser.Opened.Count;
        // The button is bypassed to reach the variant without a link, so the count and the wait of
        // TapSocial are repeated by hand.
        start.Host.Run(() => FacebookManager.Instance!.FBLoginWithoutLink());
        start.Host.PumpUntil(() => start.Browser.Opened.Count > before, 10, 20, "the browser opened");
        await Return(browser.AuthorizeAsync(start.Browser.Last!, "pax@example.org"));
        // Name and picture address need not arrive together. A null address compares as not true
        // and keeps the wait going.
        start.Host.PumpUntil(() => start.Gm.nameMy == "Pax Unlinked" && start.Gm.avatarMyUrl?.Contains("/social/picture/", StringComparison.Ordinal) == true, 20, 30, "name and picture");
        // Two more seconds of running leave time for an unwanted game sign-in to show itself
        // before its absence is asserted.
        start.Host.Advance(2);
        Assert.Equal(FacebookManager.LoggedTypeFacebook, start.Stored(FacebookManager.LoggedTypeKey));
        Assert.Equal("", start.Stored(SignIn.UserIdKey));
        Assert.True(start.Host.Run(() => FacebookManager.Instance!.LoggedIn));
        Assert.False(start.InMenu);
    }

    [Fact]
    public async Task Cancel_timeout_and_an_unreachable_service_each_say_so_and_leave_the_buttons_usable()
    {
        using var browser = new SocialBrowser(server.Server.BaseAddress);
        await browser.SignUpAsync("oli@example.org", "Oli");
        // Waits for the exact message, lets one more second pass, then checks that the device is
        // back at a usable login: no loading sign, both buttons active, no user id stored and no
        // menu.
        void AssertSaid(Start start, string message)
        {
            start.Host.PumpUntil(() => start.Host.Text("error") == message, 10, 20, message);
            start.Host.Advance(1);
            Assert.False(start.Host.IsVisible(LoginScene.LoadingObject));
            Assert.True(start.Host.Run(() => start.Host.Get("FbLoginButton").GetComponent<Button>()!.Interactable));
            Assert.True(start.Host.Run(() => start.Host.Get("GuestButton").GetComponent<Button>()!.Interactable));
            Assert.Equal("", start.Stored(SignIn.UserIdKey));
            Assert.False(start.InMenu);
        }

        using (var cancelled = new Start(server.Server.GameServerBase))
        {
            // A refusal also comes back to the device's listener, so Return expects the same
            // closing page as after a grant.
            await Return(browser.AuthorizeAsync(cancelled.TapSocial(), "oli@example.org", allow: false));
            AssertSaid(cancelled, SocialService.Cancelled);
        }
        using (var abandoned = new Start(server.Server.GameServerBase))
        {
            // The address is dropped on purpose: with nobody visiting it, only the time limit can
            // end this sign-in.
            abandoned.TapSocial();
            // While the page covers the game (the browser has the focus) the game stands still, and so does the page's time limit.
            var window = abandoned.Host.Run(() => (MemoryShareTarget)ShareTarget.For(abandoned.Host.Device));
            window.HasFocus = false;
            // Five seconds past the limit would already time out if the covered time counted.
            abandoned.Host.Advance(SocialService.BrowserTimeoutSeconds + 5);
            Assert.Equal(0f, abandoned.Host.Device.TimeScale);
            Assert.True(abandoned.Host.IsVisible(LoginScene.LoadingObject));
            window.HasFocus = true;
            // The time scale is expected back at 1 only after a frame has run with the focus
            // regained.
            abandoned.Host.Frames(1);
            Assert.Equal(1f, abandoned.Host.Device.TimeScale);
            // One second short of the full limit still waits, and the two seconds after it end one
            // second beyond. The limit thus runs in full from here, with nothing taken off for the
            // covered stretch.
            abandoned.Host.Advance(SocialService.BrowserTimeoutSeconds - 1);
            Assert.True(abandoned.Host.IsVisible(LoginScene.LoadingObject));
            abandoned.Host.Advance(2);
            AssertSaid(abandoned, SocialService.TimedOut);
        }
        // The device is pointed at a free local port instead of the server, so the sign-in fails
        // before any address reaches the browser; hence the direct tap and the empty log.
        using (var offline = new Start($"http://127.0.0.1:{FreePort.Next()}/quillon/"))
        {
            offline.Host.Tap("FbLoginButton");
            AssertSaid(offline, SocialService.Unreachable);
            Assert.Empty(offline.Browser.Opened);
        }
    }
}
