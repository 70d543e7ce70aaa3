using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using OpenIddict.Abstractions;
using OpenIddict.Core;

namespace Quillon.Server.Social;

/// <summary>
/// Accepts a loopback redirect on any port for a registered loopback redirect without one, as native programs use
/// them (they listen on a port of the moment); every other redirect must match as registered.
/// </summary>
public sealed class LoopbackApplicationManager<TApplication>(
    IOpenIddictApplicationCache<TApplication> cache,
    ILogger<OpenIddictApplicationManager<TApplication>> logger,
    IOptionsMonitor<OpenIddictCoreOptions> options,
    IOpenIddictApplicationStore<TApplication> store)
    : OpenIddictApplicationManager<TApplication>(cache, logger, options, store) where TApplication : class
{
    public override async ValueTask<bool> ValidateRedirectUriAsync(TApplication application, string uri, CancellationToken cancellationToken = default)
    {
        if (await base.ValidateRedirectUriAsync(application, uri, cancellationToken).ConfigureAwait(false))
            return true;
        if (!Uri.TryCreate(uri, UriKind.Absolute, out var given) || given.Scheme != Uri.UriSchemeHttp || !IsLoopbackLiteral(given)
            || given.Query.Length > 0 || given.Fragment.Length > 0 || given.UserInfo.Length > 0)
            return false;
        foreach (var registered in await GetRedirectUrisAsync(application, cancellationToken).ConfigureAwait(false))
        {
            if (Uri.TryCreate(registered, UriKind.Absolute, out var r) && r.Scheme == Uri.UriSchemeHttp && IsLoopbackLiteral(r) && r.IsDefaultPort
                && r.Host == given.Host && r.AbsolutePath == given.AbsolutePath)
                return true;
        }
        return false;
    }

    /// <summary>An IP literal of the loopback interface (never "localhost", which a resolver could send elsewhere).</summary>
    private static bool IsLoopbackLiteral(Uri uri) => uri.HostNameType is UriHostNameType.IPv4 or UriHostNameType.IPv6 && uri.IsLoopback;
}
