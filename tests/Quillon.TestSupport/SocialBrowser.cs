/*
 * Signs social accounts up and in on a running server, with the session held in the cookies of one
 * shared HttpClient. AuthorizeAsync walks the redirects itself, fills in the sign-in and
 * permission forms through PostAsync, and returns the address the service finally sends it to.
 * SignInAsync wraps that in a PKCE code exchange and reads the profile with the new access token.
 * The account has to exist first, and calls on one instance must not overlap, since each
 * authorisation signs the shared session out and in again.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quillon.TestSupport;

/// <summary>
/// Drives the social login service's pages over plain HTTP as a browser would (cookies, forms with their hidden
/// fields, redirects one by one), for tests that need signed-in social accounts but are not about the pages.
/// </summary>
public sealed partial class SocialBrowser : IDisposable
{
    public const string ClientId = "quillon-game";
    /// <summary>
    /// SignInAsync takes no password, so it works only for accounts signed up with this default.
    /// </summary>
    public const string Password = "correct horse battery";

    private readonly HttpClient _http;
    /// <summary>
    /// Has to be the server's root: under a base such as /quillon/ the pages would resolve to
    /// /quillon/social/, which the path tests in AuthorizeAsync do not match.
    /// </summary>
    private readonly Uri _base;

    public SocialBrowser(Uri serverBase)
    {
        _base = serverBase;
        // A redirect is the sign that a form was accepted, and its Location is what AuthorizeAsync
        // returns, so the handler must not follow it.
        _http = new HttpClient(new HttpClientHandler { AllowAutoRedirect = false, CookieContainer = new CookieContainer(), UseCookies = true });
    }

    /// <summary>
    /// Matches only this attribute order and quoting; a hidden field written otherwise is left out
    /// of the post without an error.
    /// </summary>
    [GeneratedRegex("""<input type="hidden" name="([^"]*)" value="([^"]*)">""")]
    private static partial Regex HiddenField();

    public async Task SignUpAsync(string email, string name, string password = Password)
    {
        var page = await _http.GetStringAsync(new Uri(_base, "social/account/signup"));
        using var reply = await PostAsync(new Uri(_base, "social/account/signup"), page, [("name", name), ("email", email), ("password", password)]);
        if (reply.StatusCode != HttpStatusCode.Redirect)
            throw new InvalidOperationException($"Sign-up of {email} refused: {(int)reply.StatusCode}");
    }

    /// <summary>
    /// Opens an authorisation address, signs in when asked, answers the permission question and returns the address
    /// the service sends the browser back to (the game's loopback redirect), without opening it.
    /// </summary>
    public async Task<Uri> AuthorizeAsync(string authorizeUrl, string email, bool allow = true, string[]? grant = null, string password = Password)
    {
        // Whoever was signed in last in this browser signs out, so the page asks for this account.
        (await _http.GetAsync(new Uri(_base, "social/account/signout"))).Dispose();
        var url = new Uri(authorizeUrl);
        // Each pass makes one GET: a redirect to the sign-in page, that page with its post, and
        // the permission page with its post would use three of the eight.
        for (var hop = 0; hop < 8; hop++)
        {
            using var reply = await _http.GetAsync(url);
            if (reply.StatusCode == HttpStatusCode.Redirect)
            {
                var next = new Uri(url, reply.Headers.Location!);
                // Only the path is compared, so a loopback /callback is returned before it is
                // requested. If the service redirects there without asking, allow and grant go
                // unused.
                if (!next.AbsolutePath.StartsWith("/social/", StringComparison.Ordinal))
                    return next;
                url = next;
                continue;
            }
            var page = await reply.Content.ReadAsStringAsync();
            if (reply.StatusCode != HttpStatusCode.OK)
                throw new InvalidOperationException($"{url} answered {(int)reply.StatusCode}: {page[..Math.Min(page.Length, 400)]}");
            if (url.AbsolutePath == "/social/account/signin")
            {
                using var signedIn = await PostAsync(new Uri(_base, "social/account/signin"), page, [("email", email), ("password", password)]);
                if (signedIn.StatusCode != HttpStatusCode.Redirect)
                    throw new InvalidOperationException($"Sign-in of {email} refused: {(int)signedIn.StatusCode}");
                url = new Uri(url, signedIn.Headers.Location!);
                continue;
            }
            // A 200 page other than the sign-in page is taken for the permission question. A null
            // grant sends both defaults, an empty array none, and grants are sent even with a
            // denial.
            List<(string, string)> answer = [("decision", allow ? "allow" : "deny")];
            foreach (var g in grant ?? ["email", "user_friends"])
                answer.Add(("grant", g));
            using var decided = await PostAsync(url, page, answer);
            if (decided.StatusCode != HttpStatusCode.Redirect)
                throw new InvalidOperationException($"The permission answer was refused: {(int)decided.StatusCode}");
            return new Uri(url, decided.Headers.Location!);
        }
        throw new InvalidOperationException("Too many redirects");
    }

    /// <summary>A whole sign-in without the game: an authorisation with PKCE to an unused loopback port, then the code exchange.</summary>
    public async Task<SocialTokens> SignInAsync(string email, string scopes = "public_profile email user_friends offline_access", string[]? grant = null)
    {
        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        // The hash covers the verifier's ASCII text, not the 32 random bytes, because the service
        // repeats it on the text sent as code_verifier.
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        const string redirect = "http://127.0.0.1:9/callback";
        var authorize = new Uri(_base, "social/connect/authorize") + "?client_id=" + ClientId + "&response_type=code&redirect_uri="
            + Uri.EscapeDataString(redirect) + "&scope=" + Uri.EscapeDataString(scopes) + "&state=s1&code_challenge=" + challenge + "&code_challenge_method=S256";
        var back = await AuthorizeAsync(authorize, email, grant: grant);
        var code = System.Web.HttpUtility.ParseQueryString(back.Query)["code"] ?? throw new InvalidOperationException("No code in " + back);
        using var exchange = await _http.PostAsync(new Uri(_base, "social/connect/token"), new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["client_id"] = ClientId,
            ["code"] = code,
            ["redirect_uri"] = redirect,
            ["code_verifier"] = verifier,
        }));
        // Parsed before the status check so that a refusal's JSON can go into the exception
        // message.
        var json = JsonDocument.Parse(await exchange.Content.ReadAsStringAsync()).RootElement;
        if (!exchange.IsSuccessStatusCode)
            throw new InvalidOperationException("Token exchange refused: " + json);
        var access = json.GetProperty("access_token").GetString()!;
        using var me = new HttpRequestMessage(HttpMethod.Get, new Uri(_base, "social/graph/me?fields=id,name"));
        me.Headers.Authorization = new("Bearer", access);
        using var meReply = await _http.SendAsync(me);
        var profile = JsonDocument.Parse(await meReply.Content.ReadAsStringAsync()).RootElement;
        // A reply without a refresh token gives null here, while a missing id or name throws.
        return new SocialTokens(access, json.TryGetProperty("refresh_token", out var r) ? r.GetString() : null,
            profile.GetProperty("id").GetString()!, profile.GetProperty("name").GetString()!);
    }

    private async Task<HttpResponseMessage> PostAsync(Uri url, string page, IEnumerable<(string, string)> fields)
    {
        // Decoded as a browser would, so a value written as a&amp;b in the page is posted as a&b.
        var form = HiddenField().Matches(page).Select(m => new KeyValuePair<string, string>(WebUtility.HtmlDecode(m.Groups[1].Value), WebUtility.HtmlDecode(m.Groups[2].Value))).ToList();
        form.AddRange(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
        return await _http.PostAsync(url, new FormUrlEncodedContent(form));
    }

    /// <summary>
    /// 32 bytes give 44 Base64 characters, the last a '=', so 43 remain. The challenge goes into
    /// the query unescaped, where a '+' could be read as a space.
    /// </summary>
    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose() => _http.Dispose();
}

/// <summary>What a finished social sign-in holds: the tokens and the account's social id and name.</summary>
public sealed record SocialTokens(string AccessToken, string? RefreshToken, string SocialId, string Name);
