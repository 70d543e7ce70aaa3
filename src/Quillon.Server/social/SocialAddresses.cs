using Quillon.Server.Common;

namespace Quillon.Server.Social;

/// <summary>Where the service is reached: its issuer and the base of its picture addresses.</summary>
public sealed record SocialAddresses(Uri Issuer, string PictureBase)
{
    /// <summary>From Social:PublicAddress, or else the first address the host listens on (a wildcard host read as loopback).</summary>
    public static SocialAddresses From(SocialOptions options, string? urls)
    {
        var text = options.PublicAddress;
        // A malformed address is reported by the settings check; until then the listening address stands in.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var given) || (given.Scheme != Uri.UriSchemeHttp && given.Scheme != Uri.UriSchemeHttps))
        {
            var first = (string.IsNullOrWhiteSpace(urls) ? ServerOptions.DefaultUrl : urls).Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)[0];
            text = first.Replace("://*", "://127.0.0.1", StringComparison.Ordinal).Replace("://+", "://127.0.0.1", StringComparison.Ordinal)
                .Replace("://0.0.0.0", "://127.0.0.1", StringComparison.Ordinal).Replace("://[::]", "://[::1]", StringComparison.Ordinal);
        }
        var root = text.TrimEnd('/');
        return new SocialAddresses(new Uri(root + SocialOptions.PathBase + "/"), root + SocialOptions.PathBase + "/picture/");
    }

    public string Picture(string socialId, int size) =>
        PictureBase + socialId + ".png?s=" + size.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
