using Quillon.Contracts.Requests;
using Quillon.Platform;
using Quillon.Platform.Web;

namespace Quillon.Account;

/// <summary>
/// The game's conventions for talking to the game server: the server base address, form posts with ordered fields,
/// the session token as a bearer header, the "Error downloading: " log line, bare replies and the two success tests.
/// Use from a resumable step: <c>var req = WebApi.Post(new BalanceRequest(id)); yield return req;</c>
/// </summary>
public static class WebApi
{
    /// <summary>The key of the stored session token (deleted with all stored settings at logout).</summary>
    public const string SessionTokenKey = "session_token";

    /// <summary>Where a local server answers (the embedded one, or a standalone one on the same computer).</summary>
    public const string DefaultServerBaseAddress = "http://127.0.0.1:5480/quillon/";

    private static readonly PerDevice<string> serverBase = new(() => DefaultServerBaseAddress);

    /// <summary>Scheme, host and application folder of the game server, ending with "quillon/".</summary>
    public static string ServerBaseAddress
    {
        get => serverBase.Value;
        set => serverBase.Value = string.IsNullOrEmpty(value) || value.EndsWith('/') ? value : value + "/";
    }

    /// <summary>The session token of the signed-in player, kept in the stored settings; "" when signed out.</summary>
    public static string SessionToken
    {
        get => Settings.GetString(SessionTokenKey, "");
        set
        {
            Settings.SetString(SessionTokenKey, value);
            Settings.Save();
        }
    }

    /// <summary>The address of an endpoint path such as "index.php?user/balance".</summary>
    public static string Address(string endpointPath) => ServerBaseAddress + endpointPath;

    /// <summary>
    /// Posts the fields in order to the endpoint. On a transport failure or an HTTP error status the completion writes
    /// "Error downloading: " + the error text to the log and the request's <see cref="WebRequest.IsError"/> is set.
    /// </summary>
    public static WebRequest Post(string endpointPath, params (string Name, string? Value)[] fields)
    {
        var device = Device.Current;
        var url = Address(endpointPath);
        var token = SessionToken;
        var form = fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value ?? "")).ToList();
        var transport = WebTransport.For(device);
        return WebRequest.Start(device, ct => transport.PostFormAsync(url, form, string.IsNullOrEmpty(token) ? null : token, ct), LogFailure);
    }

    /// <summary>Posts one game-server action with its fields, the way <see cref="Post(string, (string Name, string? Value)[])"/> does.</summary>
    public static WebRequest Post(GameServerRequest request) => Post("index.php?" + request.Action, [.. request.Fields()]);

    /// <summary>
    /// Fetches a picture. <paramref name="onPicture"/> runs on the main thread with the sprite only when the download
    /// worked and gave an image; otherwise nothing is called, so the caller's previous picture stays.
    /// </summary>
    public static WebRequest DownloadPicture(string url, Action<Sprite> onPicture)
    {
        var device = Device.Current;
        var transport = WebTransport.For(device);
        return WebRequest.Start(device, ct => transport.GetAsync(url, ct), request =>
        {
            LogFailure(request);
            if (!request.IsError && request.Response is { Body.Length: > 0 } r && Sprite.FromBytes(r.Body) is { Width: > 0, Height: > 0 } sprite)
                onPicture(sprite);
        });
    }

    /// <summary>Hands the address to the device's web browser and returns at once.</summary>
    public static void OpenInBrowser(string url) => WebTransport.For(Device.Current).OpenInBrowser(url);

    /// <summary>The bare reply: exactly "null", or an empty body.</summary>
    public static bool IsBare(string text) => text.Length == 0 || text == "null";

    /// <summary>The value test: "status" read as text is "1" (a JSON string "1" and a JSON number 1 both pass).</summary>
    public static bool ValueTest(JsonReply reply) => reply["status"].Text == "1";

    /// <summary>The string test: "status" is the JSON string "1"; the number 1 fails.</summary>
    public static bool StringTest(JsonReply reply) => reply["status"] is { IsString: true, Text: "1" };

    private static void LogFailure(WebRequest request)
    {
        if (request.IsError)
            Log.Line("Error downloading: " + request.Error);
    }
}
