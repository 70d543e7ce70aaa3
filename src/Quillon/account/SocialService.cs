using System.Collections;
using System.Security.Cryptography;
using System.Text;
using Quillon.Platform;
using Quillon.Platform.Web;

namespace Quillon.Account;

/// <summary>How a social sign-in ended.</summary>
public enum SocialLoginOutcome { LoggedIn, Cancelled, TimedOut, Unreachable, Failed }

/// <summary>
/// The game's side of the social login service: sign-in in the system browser with PKCE and a loopback redirect
/// (RFC 8252), or silently with the stored refresh token while it is valid; the tokens kept in the stored settings;
/// graph requests with the access token. Use from resumable steps of one device.
/// </summary>
public sealed class SocialService
{
    public const string AccessTokenKey = "social_access_token";
    public const string RefreshTokenKey = "social_refresh_token";
    public const string SocialIdKey = "social_id";
    public const string PermissionsKey = "social_permissions";

    /// <summary>How long the game waits for the browser to come back, on the device's clock.</summary>
    public const float BrowserTimeoutSeconds = 180;

    public const string Unreachable = "Cannot reach the sign-in service. Check your connection and try again.";
    public const string Cancelled = "Sign-in was cancelled.";
    public const string TimedOut = "The sign-in page did not answer in time. Try again.";
    public const string Failed = "The sign-in did not work. Try again.";

    /// <summary>The page the browser shows once it handed the answer back to the game.</summary>
    public const string ReturnPage = """
        <!DOCTYPE html><html lang="en"><head><meta charset="utf-8"><title>Quillon</title>
        <style>body{margin:0;min-height:100vh;display:flex;align-items:center;justify-content:center;font:18px system-ui,sans-serif;background:#2f56c8;color:#fff}
        main{text-align:center}h1{font-size:28px;margin:0 0 8px}</style></head>
        <body><main><h1>Back to Quillon</h1><p>You can close this tab; the game goes on.</p></main></body></html>
        """;

    /// <summary>The game's application id at the service (set by whoever operates the game; QUILLON_SOCIAL_APP_ID).</summary>
    public static string ApplicationId { get; set; } = Environment.GetEnvironmentVariable("QUILLON_SOCIAL_APP_ID") is { Length: > 0 } id ? id : "quillon-game";

    /// <summary>The service beside the game server: "…/social/" next to "…/quillon/".</summary>
    public static string ServiceBase => Uri.TryCreate(WebApi.ServerBaseAddress, UriKind.Absolute, out var b) ? new Uri(b, "../social/").AbsoluteUri : "";

    public string AccessToken => Settings.GetString(AccessTokenKey, "");

    /// <summary>The social id of the signed-in account; "" when none.</summary>
    public string UserId => Settings.GetString(SocialIdKey, "");

    public string[] Permissions => Settings.GetString(PermissionsKey, "").Split(' ', StringSplitOptions.RemoveEmptyEntries);

    public bool HasRefreshToken => Settings.GetString(RefreshTokenKey, "").Length > 0;

    /// <summary>
    /// Signs in with <paramref name="permissions"/>: with the stored refresh token when it is still good (no browser),
    /// otherwise in the browser. <paramref name="done"/> hears the outcome and, unless signed in, the text for the player.
    /// </summary>
    /// <param name="gameShown">hears whether the game is in view while the sign-in page is open (the window has the focus), and true once it closed</param>
    public IEnumerator LogIn(string[] permissions, Action<SocialLoginOutcome, string?> done, Action<bool>? gameShown = null)
    {
        var device = Device.Current;
        var transport = WebTransport.For(device);
        var service = ServiceBase;
        var probe = WebRequest.Start(device, ct => transport.GetAsync(service + ".well-known/openid-configuration", ct));
        yield return probe;
        if (probe.Response is not { TransportFailed: false, StatusCode: < 500 })
        {
            Log.Line("Social login: service unreachable: " + probe.Error);
            done(SocialLoginOutcome.Unreachable, Unreachable);
            yield break;
        }
        if (HasRefreshToken && Permissions.Contains(permissions[0]))
        {
            var refreshed = false;
            yield return Exchange([("grant_type", "refresh_token"), ("refresh_token", Settings.GetString(RefreshTokenKey, "")), ("client_id", ApplicationId)], ok => refreshed = ok);
            if (refreshed)
            {
                done(SocialLoginOutcome.LoggedIn, null);
                yield break;
            }
        }

        var verifier = Base64Url(RandomNumberGenerator.GetBytes(32));
        var challenge = Base64Url(SHA256.HashData(Encoding.ASCII.GetBytes(verifier)));
        var state = Base64Url(RandomNumberGenerator.GetBytes(16));
        LoopbackListener listener;
        try
        {
            listener = LoopbackListener.Start(ReturnPage);
        }
        catch (System.Net.Sockets.SocketException e)
        {
            Log.Line("Social login: no loopback port: " + e.Message);
            done(SocialLoginOutcome.Failed, Failed);
            yield break;
        }
        using (listener)
        {
            var scopes = string.Join(' ', permissions.Append("offline_access"));
            var authorize = service + "connect/authorize?client_id=" + Uri.EscapeDataString(ApplicationId) + "&response_type=code&redirect_uri="
                + Uri.EscapeDataString(listener.RedirectUri) + "&scope=" + Uri.EscapeDataString(scopes) + "&state=" + state
                + "&code_challenge=" + challenge + "&code_challenge_method=S256";
            transport.OpenInBrowser(authorize);
            double until = device.Time + BrowserTimeoutSeconds;
            var window = ShareTarget.For(device);
            yield return new WaitUntil(() =>
            {
                gameShown?.Invoke(window.HasFocus);
                return listener.Callback.IsCompleted || device.Time >= until;
            });
            gameShown?.Invoke(true);
            if (!listener.Callback.IsCompletedSuccessfully)
            {
                Log.Line("Social login: the browser did not come back");
                done(SocialLoginOutcome.TimedOut, TimedOut);
                yield break;
            }
            var answer = listener.Callback.Result;
            if (!answer.TryGetValue("state", out var back) || back != state)
            {
                Log.Line("Social login: answer with a wrong state ignored");
                done(SocialLoginOutcome.Failed, Failed);
                yield break;
            }
            if (answer.TryGetValue("error", out var error))
            {
                Log.Line("Social login: " + error);
                done(error == "access_denied" ? SocialLoginOutcome.Cancelled : SocialLoginOutcome.Failed, error == "access_denied" ? Cancelled : Failed);
                yield break;
            }
            var exchanged = false;
            yield return Exchange([("grant_type", "authorization_code"), ("code", answer.GetValueOrDefault("code", "")), ("redirect_uri", listener.RedirectUri),
                ("code_verifier", verifier), ("client_id", ApplicationId)], ok => exchanged = ok);
            done(exchanged ? SocialLoginOutcome.LoggedIn : SocialLoginOutcome.Failed, exchanged ? null : Failed);
        }
    }

    /// <summary>A graph GET ("me?fields=name"); the request's text is the JSON reply.</summary>
    public WebRequest Graph(string path, Action<WebRequest> done)
    {
        var device = Device.Current;
        var transport = WebTransport.For(device);
        var url = ServiceBase + "graph/" + path.TrimStart('/');
        var token = AccessToken;
        return WebRequest.Start(device, ct => transport.GetAsync(url, token, ct), done);
    }

    /// <summary>A graph form POST ("me/friends" with "id").</summary>
    public WebRequest PostGraph(string path, (string, string)[] fields, Action<WebRequest> done)
    {
        var device = Device.Current;
        var transport = WebTransport.For(device);
        var url = ServiceBase + "graph/" + path.TrimStart('/');
        var token = AccessToken;
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
        return WebRequest.Start(device, ct => transport.PostFormAsync(url, form, token, ct), done);
    }

    /// <summary>
    /// A graph request (a POST when <paramref name="form"/> is given) that, when the access token has run out, gets
    /// a new one with the refresh token and asks once more.
    /// </summary>
    public IEnumerator GraphFresh(string path, Action<WebRequest> done, (string, string)[]? form = null)
    {
        WebRequest Send() => form is null ? Graph(path, _ => { }) : PostGraph(path, form, _ => { });
        var request = Send();
        yield return request;
        if (request.Response is { StatusCode: 401 } && HasRefreshToken)
        {
            var refreshed = false;
            yield return Exchange([("grant_type", "refresh_token"), ("refresh_token", Settings.GetString(RefreshTokenKey, "")), ("client_id", ApplicationId)], ok => refreshed = ok);
            if (refreshed)
            {
                request = Send();
                yield return request;
            }
        }
        done(request);
    }

    /// <summary>Forgets the social session on this device.</summary>
    public static void Forget()
    {
        foreach (var key in new[] { AccessTokenKey, RefreshTokenKey, SocialIdKey, PermissionsKey })
            Settings.DeleteKey(key);
        Settings.Save();
    }

    /// <summary>Posts to the token endpoint, keeps the tokens, then reads the account's id with them.</summary>
    private IEnumerator Exchange((string, string)[] fields, Action<bool> done)
    {
        var device = Device.Current;
        var transport = WebTransport.For(device);
        var url = ServiceBase + "connect/token";
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToList();
        var request = WebRequest.Start(device, ct => transport.PostFormAsync(url, form, null, ct));
        yield return request;
        var reply = JsonReply.Parse(request.Text);
        if (request.IsError || reply["access_token"].Text.Length == 0)
        {
            Log.Line("Social login: token exchange refused: " + request.Error);
            done(false);
            yield break;
        }
        Settings.SetString(AccessTokenKey, reply["access_token"].Text);
        if (reply["refresh_token"].Text is { Length: > 0 } refresh)
            Settings.SetString(RefreshTokenKey, refresh);
        Settings.SetString(PermissionsKey, reply["scope"].Text);
        var me = Graph("me?fields=id", _ => { });
        yield return me;
        var id = JsonReply.Parse(me.Text)["id"].Text;
        if (me.IsError || id.Length == 0)
        {
            Log.Line("Social login: the account's id could not be read: " + me.Error);
            done(false);
            yield break;
        }
        Settings.SetString(SocialIdKey, id);
        Settings.Save();
        done(true);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
