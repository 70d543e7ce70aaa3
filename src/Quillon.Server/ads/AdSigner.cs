using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;

namespace Quillon.Server.Ads;

/// <summary>
/// Signs and checks the ads service's tokens: a loaded advert, a shown advert and a reward grant. A token is the
/// base64url of "purpose|field|…" and a dot and the base64url of its HMAC-SHA256; the purpose keeps one kind of
/// token from standing for another.
/// </summary>
public sealed class AdSigner(IOptions<AdsOptions> options)
{
    /// <summary>Longest token accepted; the game's are about 150 characters.</summary>
    public const int MaxTokenLength = 512;

    private readonly byte[] key = options.Value.GrantKey.Length > 0 ? ServerOptions.KeyBytes(options.Value.GrantKey)! : RandomNumberGenerator.GetBytes(32);

    public string Sign(string purpose, params string[] fields)
    {
        var payload = Encoding.UTF8.GetBytes(purpose + "|" + string.Join('|', fields));
        return Base64Url.EncodeToString(payload) + "." + Base64Url.EncodeToString(HMACSHA256.HashData(key, payload));
    }

    /// <summary>The fields of a well-signed token of this purpose with this many fields; null for anything else.</summary>
    public string[]? Read(string? token, string purpose, int fieldCount)
    {
        if (token is not { Length: > 0 and <= MaxTokenLength } || token.Split('.') is not [var body, var mac])
            return null;
        byte[] payload, signature;
        try
        {
            payload = Base64Url.DecodeFromChars(body);
            signature = Base64Url.DecodeFromChars(mac);
        }
        catch (FormatException)
        {
            return null;
        }
        if (!CryptographicOperations.FixedTimeEquals(signature, HMACSHA256.HashData(key, payload)))
            return null;
        var parts = Encoding.UTF8.GetString(payload).Split('|');
        return parts.Length == fieldCount + 1 && parts[0] == purpose ? parts[1..] : null;
    }
}
