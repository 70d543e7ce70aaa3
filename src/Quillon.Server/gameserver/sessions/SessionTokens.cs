using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;

namespace Quillon.Server.GameServer.Sessions;

/// <summary>
/// Issues and checks signed session tokens: "&lt;user id&gt;.&lt;expiry unix seconds&gt;.&lt;session generation&gt;.&lt;HMAC-SHA256&gt;",
/// the user id and the signature in base64url. The generation lets the game server end an account's sessions (logout):
/// it keeps the current one per account and refuses tokens of older ones.
/// The key comes from settings; when unset it is generated on first start and kept in the data folder.
/// </summary>
public sealed class SessionTokens
{
    private readonly byte[] _key;
    private readonly TimeSpan _lifetime;
    private readonly TimeProvider _time;

    public SessionTokens(IOptions<ServerOptions> options, TimeProvider time)
    {
        var o = options.Value;
        _lifetime = o.TokenLifetime;
        _time = time;
        _key = string.IsNullOrWhiteSpace(o.TokenKey) ? LoadOrCreateKey(o.ResolvedDataFolder()) : Convert.FromBase64String(o.TokenKey);
        if (_key.Length < 32)
            throw new InvalidOperationException("Server:TokenKey must be at least 32 bytes of base64.");
    }

    public string Issue(string userId, long generation = 0)
    {
        var expiry = _time.GetUtcNow().Add(_lifetime).ToUnixTimeSeconds();
        var body = Base64Url(Encoding.UTF8.GetBytes(userId)) + "." + expiry.ToString(CultureInfo.InvariantCulture)
            + "." + generation.ToString(CultureInfo.InvariantCulture);
        return body + "." + Base64Url(Sign(body));
    }

    /// <summary>The token's user id, or null when the token is missing, damaged, forged or expired.</summary>
    public string? Validate(string? token) => ValidateSession(token)?.UserId;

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
        try { given = FromBase64Url(parts[3]); }
        catch (FormatException) { return null; }
        if (!CryptographicOperations.FixedTimeEquals(given, Sign(body)))
            return null;
        if (!long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var expiry)
            || expiry < _time.GetUtcNow().ToUnixTimeSeconds())
            return null;
        if (!long.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var generation))
            return null;
        try { return new SessionClaims(Encoding.UTF8.GetString(FromBase64Url(parts[0])), generation); }
        catch (FormatException) { return null; }
    }

    private byte[] Sign(string body) => HMACSHA256.HashData(_key, Encoding.UTF8.GetBytes(body));

    private static byte[] LoadOrCreateKey(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "token.key");
        if (File.Exists(path))
        {
            var existing = Convert.FromBase64String(File.ReadAllText(path).Trim());
            if (existing.Length >= 32)
                return existing;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, Convert.ToBase64String(key));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
        return key;
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private static byte[] FromBase64Url(string text)
    {
        var s = text.Replace('-', '+').Replace('_', '/');
        s += (s.Length % 4) switch { 2 => "==", 3 => "=", _ => "" };
        return Convert.FromBase64String(s);
    }
}
