namespace Quillon.Platform.Web;

/// <summary>
/// The HTTP side of the platform: form posts, GETs of pictures, handing an address to the browser. Implementations
/// may complete on any thread; <see cref="WebRequest"/> brings completions to the device's main thread.
/// </summary>
public interface IWebTransport
{
    /// <summary>POSTs the fields, in order, as an URL-encoded form; a bearer token is sent when given.</summary>
    Task<WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string? bearerToken, CancellationToken ct = default);

    /// <summary>GETs an address (a picture).</summary>
    Task<WebResponse> GetAsync(string url, CancellationToken ct = default);

    /// <summary>GETs an address with a bearer token (the social service's graph).</summary>
    Task<WebResponse> GetAsync(string url, string bearerToken, CancellationToken ct = default);

    /// <summary>Opens the address in the system's web browser and returns at once.</summary>
    void OpenInBrowser(string url);
}
