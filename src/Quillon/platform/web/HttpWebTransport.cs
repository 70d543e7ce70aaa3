using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;

namespace Quillon.Platform.Web;

/// <summary>The transport over one shared <see cref="HttpClient"/>; the browser is the system's default one.</summary>
public sealed class HttpWebTransport : IWebTransport, IDisposable
{
    private readonly HttpClient _http;

    /// <param name="timeout">real time after which any exchange fails (a backstop behind the device's answer time)</param>
    /// <param name="connectTimeout">real time a new connection may take</param>
    public HttpWebTransport(TimeSpan? timeout = null, TimeSpan? connectTimeout = null)
    {
        _http = new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout ?? WebTimeouts.DefaultConnect,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            AutomaticDecompression = DecompressionMethods.All,
        })
        {
            Timeout = timeout ?? DefaultTimeout,
        };
    }

    /// <summary>A request that has not completed by then fails with a transport error, so no step waits for good.</summary>
    public static TimeSpan DefaultTimeout { get; } = TimeSpan.FromSeconds(30);

    /// <summary>The transport every device uses unless it is given another one.</summary>
    public static HttpWebTransport Shared { get; } = new();

    /// <summary>Largest reply body read; a bigger one is a transport failure.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    public async Task<WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string? bearerToken, CancellationToken ct = default)
    {
        if (!TryAddress(url, out var uri, out var bad))
            return bad;
        using var request = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new FormUrlEncodedContent(fields) };
        if (!string.IsNullOrEmpty(bearerToken))
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        // Awaited rather than returned as a task, because leaving the method disposes the request.
        return await SendAsync(request, ct).ConfigureAwait(false);
    }

    public async Task<WebResponse> GetAsync(string url, CancellationToken ct = default)
    {
        if (!TryAddress(url, out var uri, out var bad))
            return bad;
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        return await SendAsync(request, ct).ConfigureAwait(false);
    }

    public async Task<WebResponse> GetAsync(string url, string bearerToken, CancellationToken ct = default)
    {
        if (!TryAddress(url, out var uri, out var bad))
            return bad;
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearerToken);
        return await SendAsync(request, ct).ConfigureAwait(false);
    }

    /// <summary>Only http and https addresses are handed to the browser; anything else is ignored.</summary>
    public void OpenInBrowser(string url)
    {
        // A relative or unparsable address fails the first test, so uri.Scheme is read only on a
        // parsed one.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return;
        try
        {
            if (OperatingSystem.IsLinux())
                Process.Start(new ProcessStartInfo("xdg-open") { ArgumentList = { uri.AbsoluteUri }, UseShellExecute = false })?.Dispose();
            else
                Process.Start(new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true })?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            // No browser on this machine: nothing to open.
        }
    }

    private async Task<WebResponse> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        try
        {
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status >= 400)
                return new WebResponse(false, status, $"HTTP/{response.Version} {status} {response.ReasonPhrase}", []);
            if (response.Content.Headers.ContentLength > MaxBodyBytes)
                return WebResponse.Failure("Reply too large");
            var body = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            return body.Length > MaxBodyBytes ? WebResponse.Failure("Reply too large") : new WebResponse(false, status, "", body);
        }
        catch (HttpRequestException e)
        {
            return WebResponse.Failure(e.Message);
        }
        catch (TaskCanceledException) when (!ct.IsCancellationRequested)
        {
            return WebResponse.Failure(WebRequest.TimeoutError);
        }
        catch (IOException e)
        {
            return WebResponse.Failure(e.Message);
        }
    }

    private static bool TryAddress(string url, out Uri uri, out WebResponse bad)
    {
        // Set on success as well, so callers may use it only when the result is false.
        bad = WebResponse.Failure("Malformed URL");
        if (Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return true;
        uri = null!;
        return false;
    }

    /// <summary>
    /// Shared is the default for devices, so disposing that instance stops requests for all that
    /// use it.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
