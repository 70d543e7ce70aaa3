/*
 * Tests the bound social settings rule by rule through one SettingChecks, whose result is returned
 * at the end; AddSocial registers this with validation at start, so a bad value stops the host
 * from starting.
 */
using Microsoft.Extensions.Options;
using Quillon.Server.Common;

namespace Quillon.Server.Social;

/// <summary>Checks the social settings at start; each failure names its setting.</summary>
internal sealed class SocialOptionsValidation : IValidateOptions<SocialOptions>
{
    private const string S = SocialOptions.Section + ":";

    public ValidateOptionsResult Validate(string? name, SocialOptions o)
    {
        var c = new SettingChecks();
        c.That(o.ClientId.Length is > 0 and <= 64 && o.ClientId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.'),
            $"{S}{nameof(o.ClientId)} must be 1 to 64 letters, digits, '-', '_' or '.' (it is \"{o.ClientId}\").");
        // Empty passes, so the address is optional. A bare host and port parses with the path "/"
        // and passes; a path such as "/social", or a query, fails.
        c.That(o.PublicAddress.Length == 0 || (Uri.TryCreate(o.PublicAddress, UriKind.Absolute, out var uri)
                && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.AbsolutePath == "/" && uri.Query.Length == 0),
            $"{S}{nameof(o.PublicAddress)} must be an http(s) address without a path (it is \"{o.PublicAddress}\").");
        // Empty passes too; otherwise the key must decode to exactly 32 bytes (44 base64
        // characters), and a null from KeyBytes fails the pattern. Unlike the messages above, this
        // one leaves the value out, which keeps the key out of the failure text.
        c.That(o.EncryptionKey.Length == 0 || ServerOptions.KeyBytes(o.EncryptionKey) is { Length: 32 },
            $"{S}{nameof(o.EncryptionKey)} must be 32 bytes in base64.");
        c.Positive(S + nameof(o.AccessTokenLifetime), o.AccessTokenLifetime);
        c.Positive(S + nameof(o.RefreshTokenLifetime), o.RefreshTokenLifetime);
        c.Positive(S + nameof(o.FriendRequestLifetime), o.FriendRequestLifetime);
        c.Within(S + nameof(o.MaxFriends), o.MaxFriends, 1, 5000);
        c.Within(S + nameof(o.MaxPendingRequests), o.MaxPendingRequests, 1, 5000);
        c.AtLeast(S + nameof(o.FormRateLimit), o.FormRateLimit, 1);
        return c.Result();
    }
}
