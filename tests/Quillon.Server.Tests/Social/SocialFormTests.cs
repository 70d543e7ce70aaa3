/*
 * Drives the social sign-up, sign-in and authorisation pages of a real server and checks what they
 * turn away. Each test starts its own server, so accounts do not carry over between tests.
 * SocialBrowser walks through the forms as a person would and reports a refusal as an
 * InvalidOperationException; plain HTTP requests are used where the form itself must be incomplete
 * or oversized.
 */
using System.Net;
using Quillon.Server.Tests.Endpoints;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Social;

/// <summary>The social login service's forms and its authorisation step: what they refuse, over the real host.</summary>
public sealed class SocialFormTests
{
    private static CancellationToken Ct => TestContext.Current.CancellationToken;

    /// <summary>
    /// The null row leaves the method out of the address altogether. The PKCE standard reads that
    /// as "plain", so it must be refused just as the explicit "plain" is.
    /// </summary>
    [Theory]
    [InlineData("S256", true)]
    [InlineData("plain", false)]
    [InlineData(null, false)]
    public async Task Only_S256_code_challenges_are_accepted(string? method, bool accepted)
    {
        await using var server = await TestServer.StartAsync();
        using var browser = new SocialBrowser(server.BaseAddress);
        await browser.SignUpAsync("pk@example.org", "Pk");
        // 43 characters is the length of an S256 challenge and the shortest the standard allows,
        // so the challenge passes for its form and only the method decides. No code is exchanged,
        // so no matching verifier is needed.
        var authorize = new Uri(server.BaseAddress, "social/connect/authorize") + "?client_id=quillon-game&response_type=code&redirect_uri="
            + Uri.EscapeDataString("http://127.0.0.1:41235/callback") + "&scope=public_profile&state=s&code_challenge=" + new string('a', 43)
            + (method == null ? "" : "&code_challenge_method=" + method);
        Uri? back = null;
        // A refusal may show as an exception or as a redirect without a code; both leave code
        // null. When acceptance is expected the filter lets the exception through, so the test
        // fails with its real cause.
        try { back = await browser.AuthorizeAsync(authorize, "pk@example.org"); }
        catch (InvalidOperationException) when (!accepted) { }
        var code = back == null ? null : System.Web.HttpUtility.ParseQueryString(back.Query)["code"];
        Assert.Equal(accepted, code != null);
    }

    [Fact]
    public async Task Cancelling_in_the_browser_and_foreign_redirects_give_no_code()
    {
        await using var server = await TestServer.StartAsync();
        using var browser = new SocialBrowser(server.BaseAddress);
        await browser.SignUpAsync("fa@example.org", "Fa");
        // Only the redirect varies; the rest is valid, so a refusal can be put down to it.
        string Authorize(string redirect) => new Uri(server.BaseAddress, "social/connect/authorize") + "?client_id=quillon-game&response_type=code&redirect_uri="
            + Uri.EscapeDataString(redirect) + "&scope=public_profile&state=s&code_challenge=" + new string('a', 43) + "&code_challenge_method=S256";

        var cancelled = await browser.AuthorizeAsync(Authorize("http://127.0.0.1:41234/callback"), "fa@example.org", allow: false);
        Assert.Equal(41234, cancelled.Port);
        Assert.Contains("error=access_denied", cancelled.Query);
        Assert.DoesNotContain("code=", cancelled.Query);
        foreach (var foreign in new[] { "http://evil.example/callback", "http://localhost:41234/callback", "http://127.0.0.1:41234/other" })
            await Assert.ThrowsAsync<InvalidOperationException>(() => browser.AuthorizeAsync(Authorize(foreign), "fa@example.org"));
    }

    [Fact]
    public async Task Sign_up_refuses_bad_forms_and_a_taken_address()
    {
        await using var server = await TestServer.StartAsync();
        using var browser = new SocialBrowser(server.BaseAddress);
        await browser.SignUpAsync("hu@example.org", "Hu");
        foreach (var (email, name, password) in new[]
        {
            ("HU@example.org", "Hu again", SocialBrowser.Password),
            ("not-an-address", "X", SocialBrowser.Password),
            ("x@example.org", "", SocialBrowser.Password),
            ("x@example.org", new string('n', 33), SocialBrowser.Password),
            ("x@example.org", "X", "short"),
        })
            await Assert.ThrowsAsync<InvalidOperationException>(() => browser.SignUpAsync(email, name, password));

        // A form without its antiforgery token is refused.
        using var http = server.CreateClient();
        // The fields would do for a sign-up; what is missing is the token that loading the page
        // first would have given.
        using var bare = await http.PostAsync("social/account/signup",
            new FormUrlEncodedContent([new("name", "Z"), new("email", "z@example.org"), new("password", SocialBrowser.Password)]), Ct);
        Assert.Equal(HttpStatusCode.BadRequest, bare.StatusCode);
    }

    [Theory]
    [InlineData("/social/account/signin", false, 400)]
    [InlineData("/social/account/signin", true, 400)]
    // The provider reads these forms itself: the size limit answers before it, never a server error.
    [InlineData("/social/connect/authorize", true, 413)]
    [InlineData("/social/connect/token", true, 413)]
    public async Task A_body_of_25_MB_is_cut_off_with_a_refusal(string path, bool chunked, int expected)
    {
        await using var server = await TestServer.StartAsync();
        // A chunked body declares no length beforehand, so the limit has to act while the body is
        // being read.
        var (status, body) = await RawHttp.SendAsync(server.Port, path, null, "email=a%40example.org&password=", 25 * 1024 * 1024, chunked);
        Assert.Equal(expected, status);
        if (expected == 400)
            Assert.Contains("Page expired", body, StringComparison.Ordinal);
        // The service still answers.
        using var http = server.CreateClient();
        using var page = await http.GetAsync("social/account/signin", Ct);
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
    }
}
