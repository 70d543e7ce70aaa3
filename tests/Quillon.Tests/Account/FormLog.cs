using Quillon.Platform.Web;

namespace Quillon.Tests.Account;

/// <summary>The real HTTP transport with a copy of each posted form, so tests can check what was sent (and that nothing was).</summary>
public sealed class FormLog : IWebTransport
{
    public System.Collections.Concurrent.ConcurrentQueue<(string Url, string Form)> Posts { get; } = new();

    public Task<WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string? bearerToken, CancellationToken ct = default)
    {
        Posts.Enqueue((url, string.Join("&", fields.Select(f => f.Key + "=" + f.Value))));
        return HttpWebTransport.Shared.PostFormAsync(url, fields, bearerToken, ct);
    }

    public Task<WebResponse> GetAsync(string url, CancellationToken ct = default) => HttpWebTransport.Shared.GetAsync(url, ct);
    public Task<WebResponse> GetAsync(string url, string bearerToken, CancellationToken ct = default) => HttpWebTransport.Shared.GetAsync(url, bearerToken, ct);

    public void OpenInBrowser(string url) { }

    public string? FormOf(string action) => Posts.LastOrDefault(p => p.Url.EndsWith("?user/" + action, StringComparison.Ordinal)).Form;
}
