using System.Buffers.Text;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;

namespace Quillon.Server.Common.Sessions;

/// <summary>
/// Issues and checks signed session tokens: "&lt;user id&gt;.&lt;expiry unix seconds&gt;.&lt;session generation&gt;.&lt;HMAC-SHA256&gt;",
/// the user id and the signature in base64url. The generation lets the game server end an account's sessions (logout):
/// it keeps the current one per account and refuses tokens of older ones.
/// The key comes from settings; when unset it is kept in the data folder (<see cref="TokenKeyFile"/>).
/// </summary>
public sealed class SessionTokens
{
    private readonly byte[] _key;
    private readonly TimeSpan _lifetime;
    private readonly TimeSpan _guestLifetime;
    private readonly TimeProvider _time;

    public SessionTokens(IOptions<ServerOptions> options, TimeProvider time)
    {
        var o = options.Value;
        _lifetime = o.TokenLifetime;
        _guestLifetime = o.GuestTokenLifetime;
        _time = time;
        _key = string.IsNullOrWhiteSpace(o.TokenKey) ? TokenKeyFile.LoadOrCreate(o.ResolvedDataFolder()) : ServerOptions.KeyBytes(o.TokenKey) ?? [];
        if (_key.Length < ServerOptions.MinKeyBytes)
            throw new InvalidOperationException($"Server:TokenKey must be base64 of at least {ServerOptions.MinKeyBytes} bytes.");
    }

    /// <param name="guest">a guest account's token, which expires sooner</param>
    public string Issue(string userId, long generation = 0, bool guest = false)
    {
        var expiry = _time.GetUtcNow().Add(guest ? _guestLifetime : _lifetime).ToUnixTimeSeconds();
        var body = Base64Url.EncodeToString(Encoding.UTF8.GetBytes(userId)) + "." + expiry.ToString(CultureInfo.InvariantCulture)
            + "." + generation.ToString(CultureInfo.InvariantCulture);
        return body + "." + Base64Url.EncodeToString(Sign(body));
    }

    /// <summary>The token's user id and session generation, or null when the token is missing, damaged, forged or expired.</summary>
    public SessionClaims? ValidateSession(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 512)
            return null;
        var parts = token.Split('.');
        if (parts.Length != 4)
            return null;
        var body = parts[0] + "." + parts[1] + "." + parts[2];
        byte[] given;
        try { given = Base64Url.DecodeFromChars(parts[3]); }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(given, Sign(body)))
            return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expiry)
            || expiry < _time.GetUtcNow().ToUnixTimeSeconds())
            return null;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var generation))
            return null;
        try { return new SessionClaims(Encoding.UTF8.GetString(Base64Url.DecodeFromChars(parts[0])), generation); }
        catch (FormatException) { return null; }
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body));
}
