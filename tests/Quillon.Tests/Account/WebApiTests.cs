/*
 * Sends real HTTP requests from a headless device to a shared loopback server and checks how
 * replies, failures, tokens and pictures reach game code. Each test gets its own device, while the
 * server and its data last for the whole class. Most tests go through Post, which starts a request
 * on the device and pumps frames until it is done; those needing an account call SignInGuest
 * first, because it stores the session token that later posts carry. Other tests run coroutines,
 * swap the transport or check the parsing rules without a request.
 */
using System.Collections;
using Quillon.Account;
using Quillon.Contracts.Requests;
using Quillon.Platform;
using Quillon.Platform.Web;
using Quillon.TestSupport;

namespace Quillon.Tests.Account;

/// <summary>The game's transport against the real server on loopback, driven through a headless device.</summary>
public sealed class WebApiTests(TransportServerFixture fixture) : IClassFixture<TransportServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so a session token or log line from one test is
    /// not seen by the next.
    /// </summary>
    private readonly HeadlessHost _host = CreateHost(fixture.Server.GameServerBase);

    /// <summary>
    /// The address is set inside Run because it has to apply to this device; a test can make a
    /// second device with another address.
    /// </summary>
    private static HeadlessHost CreateHost(string serverBase)
    {
        var host = new HeadlessHost();
        host.Run(() => WebApi.ServerBaseAddress = serverBase);
        return host;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The request completes only while frames are pumped, so the result is finished and its text
    /// can be read at once. A failed request also comes back as done; callers check IsError
    /// themselves.
    /// </summary>
    private WebRequest Post(string endpoint, params (string, string?)[] fields)
    {
        var request = _host.Run(() => WebApi.Post(endpoint, fields));
        _host.PumpUntil(() => _host.Run(() => request.IsDone), what: endpoint);
        return request;
    }

    /// <summary>
    /// The token must be stored on the device before an account's data is asked for: Post takes no
    /// token argument, so the transport picks it up from WebApi.SessionToken. Returns the server's
    /// user id, not the one sent in the form.
    /// </summary>
    private string SignInGuest()
    {
        var reply = JsonReply.Parse(Post("index.php?login/social_login", ("user_id", "123456"), ("name", "Guest123456"), ("avatar_url", "01")).Text);
        Assert.True(WebApi.StringTest(reply));
        _host.Run(() => WebApi.SessionToken = reply["token"].Text);
        return reply["user_id"].Text;
    }

    [Fact]
    public void The_value_test_passes_a_number_one_and_the_string_test_only_a_string_one()
    {
        var id = SignInGuest();
        // A real reply passes both tests, so its success mark is a string; the test endpoint below
        // gives the numeric form, which only the looser test accepts.
        var real = JsonReply.Parse(Post("index.php?user/balance", ("user_id", id)).Text);
        Assert.True(WebApi.ValueTest(real));
        Assert.True(WebApi.StringTest(real));
        Assert.Equal("15000", real["balance"].Text);

        var number = JsonReply.Parse(Post("index.php?test/number_one").Text);
        Assert.True(WebApi.ValueTest(number));
        Assert.False(WebApi.StringTest(number));

        // A typed reply takes the same two tests.
        var typed = new BalanceRequest(id).ReadReply(Post("index.php?test/number_one").Text);
        // The typed reader reports both results separately: a numeric one gives Passed true and
        // PassedAsString false.
        Assert.Equal((true, false), (typed.Passed, typed.PassedAsString));
        Assert.True(new BalanceRequest(id).ReadReply(Post("index.php?user/balance", ("user_id", id)).Text) is { PassedAsString: true, Balance: "15000" });
    }

    [Fact]
    public void An_http_500_with_a_json_body_is_a_failure_whose_body_is_not_read()
    {
        // The body is dropped on an error status, so Text is empty and code that parses it cannot
        // mistake an error body for a reply.
        var request = Post("index.php?test/http500");
        Assert.True(request.IsError);
        Assert.Equal("", request.Text);
        Assert.Contains("Error downloading: HTTP/1.1 500 Internal Server Error", _host.LogLines);
    }

    [Fact]
    public void A_bare_null_reply_reaches_the_empty_branch_and_is_otherwise_a_failure()
    {
        // The request itself succeeds here: the body is the four letters null, so IsError stays
        // false and the caller has to test IsBare. An empty body counts as bare too, but an empty
        // object does not.
        var request = Post("index.php?user/get_room", ("room_id", "00000000"));
        Assert.False(request.IsError);
        Assert.Equal("null", request.Text);
        Assert.True(WebApi.IsBare(request.Text));
        Assert.False(WebApi.ValueTest(JsonReply.Parse(request.Text)));
        Assert.True(WebApi.IsBare(""));
        Assert.False(WebApi.IsBare("{}"));
    }

    [Fact]
    public void With_the_network_off_only_the_log_line_is_written()
    {
        // A second device points at a port picked as free, where no server was started, so the
        // connection fails before any HTTP status exists.
        using var off = CreateHost($"http://127.0.0.1:{FreePort.Next()}/quillon/");
        var request = off.Run(() => WebApi.Post("index.php?user/balance", ("user_id", "1")));
        off.PumpUntil(() => off.Run(() => request.IsDone));
        Assert.True(request.IsError);
        Assert.True(request.Response!.TransportFailed);
        Assert.Equal("", request.Text);
        var line = Assert.Single(off.LogLines, l => l.StartsWith("Error downloading: ", StringComparison.Ordinal));
        // Only the presence of a reason after the prefix is checked, as its wording comes from the
        // platform.
        Assert.True(line.Length > "Error downloading: ".Length);
    }

    [Fact]
    public void Fields_go_in_order_and_the_session_token_as_a_bearer_header()
    {
        // The fields are deliberately out of alphabetical order, b before a, to show that they are
        // not sorted. In the amount a space becomes +, & becomes %26 and = becomes %3D, so it
        // cannot split into a second field; null is sent as an empty value and é as its two UTF-8
        // bytes.
        var echo = JsonReply.Parse(Post("index.php?test/echo", ("user_id", "7"), ("amount", "1 000&x=y"), ("b", null), ("a", "é")).Text);
        Assert.Equal("user_id=7&amount=1+000%26x%3Dy&b=&a=%C3%A9", echo["raw"].Text);
        // Nobody has signed in on this device yet, so no bearer header goes out.
        Assert.Equal("", echo["auth"].Text);

        var id = SignInGuest();
        var token = _host.Run(() => WebApi.SessionToken);
        Assert.Equal("Bearer " + token, JsonReply.Parse(Post("index.php?test/echo").Text)["auth"].Text);
        Assert.True(WebApi.StringTest(JsonReply.Parse(Post("index.php?user/balance", ("user_id", id)).Text)));

        // Stored settings hold the token, so deleting them all (logout) signs the device out of the server too.
        _host.Run(() => Settings.DeleteAll());
        // The same user id that passed before is now refused, since the form alone does not
        // identify the caller.
        Assert.False(WebApi.ValueTest(JsonReply.Parse(Post("index.php?user/balance", ("user_id", id)).Text)));
    }

    /// <summary>
    /// Records what a coroutine sees after its request: Text stays null until the step has resumed,
    /// which both tests below rely on.
    /// </summary>
    private sealed class BalanceStep : Controller
    {
        public string UserId = "";
        public string? Text;
        public int Thread;
        public Device? DeviceSeen;

        public IEnumerator Run()
        {
            var request = WebApi.Post("index.php?user/balance", ("user_id", UserId));
            // Yielding the request suspends the step until it is done; the lines after it run on a
            // later frame.
            yield return request;
            Text = request.Text;
            Thread = Environment.CurrentManagedThreadId;
            DeviceSeen = Device.Current;
        }
    }

    [Fact]
    public void A_step_resumes_with_the_reply_on_the_devices_main_thread()
    {
        var id = SignInGuest();
        var step = _host.Run(() => new SceneObject("Menu").AddComponent<BalanceStep>(s => s.UserId = id));
        _host.Frames(1);
        _host.Run(() => step.StartCoroutine(step.Run()));
        _host.PumpUntil(() => _host.Run(() => step.Text is not null));
        // The test thread pumps the frames and so acts as the device's main thread; a resumption
        // on a network thread would record another id.
        Assert.Equal(Environment.CurrentManagedThreadId, step.Thread);
        Assert.Same(_host.Device, step.DeviceSeen);
        Assert.Equal("15000", JsonReply.Parse(step.Text)["balance"].Text);
    }

    [Fact]
    public void A_step_whose_owner_is_destroyed_never_applies_its_reply()
    {
        var id = SignInGuest();
        var owner = _host.Run(() => new SceneObject("Screen"));
        var step = _host.Run(() => owner.AddComponent<BalanceStep>(s => s.UserId = id));
        _host.Frames(1);
        _host.Run(() => step.StartCoroutine(step.Run()));
        // The owner goes before any further frame is pumped, so the step cannot have resumed with
        // its reply yet.
        _host.Run(() => owner.Destroy());
        _host.Frames(1);
        // This later request gives the first one time to finish, and the extra frames give a
        // wrongly surviving step the chance to resume. Without them Text could be null merely
        // because the check came too early.
        var probe = Post("index.php?user/balance", ("user_id", id));
        Assert.True(probe.IsDone);
        _host.Frames(3);
        Assert.Null(step.Text);
    }

    [Fact]
    public void A_picture_download_gives_a_sprite_and_a_failed_one_keeps_the_previous_picture()
    {
        // Starts as a built-in picture, and all four downloads write to the same variable. Only
        // the first address yields a usable picture, so whatever order they finish in, a failure
        // that called back would show as a wrong final value.
        var picture = Avatar.Picture(3);
        var downloads = new List<WebRequest>();
        foreach (var url in new[]
                 {
                     WebApi.Address("index.php?test/picture.png"),
                     WebApi.Address("index.php?test/not_a_picture"),
                     fixture.Server.GameServerBase + "no-such-picture.png",
                     $"http://127.0.0.1:{FreePort.Next()}/a.png",
                 })
            downloads.Add(_host.Run(() => WebApi.DownloadPicture(url, s => picture = s)));
        _host.PumpUntil(() => _host.Run(() => downloads.TrueForAll(d => d.IsDone)));
        Assert.Equal((2, 3), (picture.Width, picture.Height));
        Assert.Equal(TransportServerFixture.Png, picture.Bytes);
        // Three addresses give no picture but only two error lines are logged, so one of them
        // fails without a download error.
        Assert.Equal(2, _host.LogLines.Count(l => l.StartsWith("Error downloading: ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Picture numbers are two digits up to 21, so 07 gives 7 while 7 and 22 give none; a single 0
    /// is accepted as well. The avatars_0 form counts only in a login reply, and a web address is
    /// not a number.
    /// </summary>
    [Theory]
    [InlineData("0", false, 0)]
    [InlineData("00", false, 0)]
    [InlineData("07", false, 7)]
    [InlineData("21", false, 21)]
    [InlineData("22", false, null)]
    [InlineData("7", false, null)]
    [InlineData("avatars_0", false, null)]
    [InlineData("avatars_0", true, 0)]
    [InlineData("", false, null)]
    [InlineData("https://pictures.example.org/1.png", false, null)]
    public void The_avatar_value_rule(string value, bool loginReply, int? picture) =>
        Assert.Equal(picture, Avatar.PictureNumber(value, loginReply));

    [Theory]
    [InlineData("{\"data\":{\"name\":\"Ann\"}}", "data.name", "Ann")]
    [InlineData("{\"data\":{\"name\":\"Ann\"}}", "data.city", "")]
    [InlineData("{\"data\":{\"name\":\"Ann\"}}", "response.0.name", "")]
    [InlineData("{\"Data\":[{\"amount\":\"5\"}]}", "Data.0.amount", "5")]
    [InlineData("{\"Data\":[{\"amount\":\"5\"}]}", "Data.3.amount", "")]
    [InlineData("{\"balance\":15000}", "balance", "15000")]
    [InlineData("{\"status\":null}", "status", "")]
    [InlineData("<html>error</html>", "status", "")]
    [InlineData("null", "status", "")]
    [InlineData("", "status", "")]
    public void A_missing_key_reads_as_empty_text(string body, string path, string expected)
    {
        // Parsing must not throw on HTML or an empty body, and a missing key or index must return
        // a node that can be indexed again: response.0.name takes three steps through nothing and
        // still ends in empty text.
        var node = JsonReply.Parse(body);
        // A numeric part such as the 0 in Data.0.amount selects an array element, any other part a
        // key.
        foreach (var part in path.Split('.'))
            node = int.TryParse(part, out var i) ? node[i] : node[part];
        Assert.Equal(expected, node.Text);
    }

    /// <summary>
    /// Passes HTTP calls on to the inner transport and only notes the addresses to open, so no
    /// browser starts during the test.
    /// </summary>
    private sealed class RecordingBrowser(IWebTransport inner) : IWebTransport
    {
        public List<string> Opened { get; } = [];

        public Task<WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string? bearerToken, CancellationToken ct = default) =>
            inner.PostFormAsync(url, fields, bearerToken, ct);

        public Task<WebResponse> GetAsync(string url, CancellationToken ct = default) => inner.GetAsync(url, ct);
        public Task<WebResponse> GetAsync(string url, string bearerToken, CancellationToken ct = default) => inner.GetAsync(url, bearerToken, ct);

        public void OpenInBrowser(string url) => Opened.Add(url);
    }

    [Fact]
    public async Task The_deposit_page_opens_in_the_browser_and_serves_its_confirmation()
    {
        var browser = new RecordingBrowser(HttpWebTransport.Shared);
        var id = SignInGuest();
        var link = JsonReply.Parse(Post("index.php?user/deposit_link", ("user_id", id), ("amount", "500")).Text);
        Assert.True(WebApi.StringTest(link));
        _host.Run(() =>
        {
            // The transport is replaced for this device before the page is opened, otherwise the
            // address would not reach the recorder.
            WebTransport.Use(_host.Device, browser);
            WebApi.OpenInBrowser(WebApi.Address(link["url"].Text));
        });
        var url = Assert.Single(browser.Opened);
        Assert.StartsWith($"{fixture.Server.GameServerBase}index.php?user/PaytmGateway/{id}/500/", url, StringComparison.Ordinal);
        // Fetched without a bearer token, as an outside browser would do, so the link alone must
        // be enough to show the page.
        var page = await HttpWebTransport.Shared.GetAsync(url, TestContext.Current.CancellationToken);
        Assert.Contains("Confirm payment", System.Text.Encoding.UTF8.GetString(page.Body));
    }
}
