/*
 * Supplies the two keys of the token service, each from its setting or else from a file in the
 * data folder. Signing and Encryption work alike: a blank setting leads to the file, a missing
 * file is created with fresh random material, and the result is validated wherever it came from. A
 * key that fails validation throws InvalidOperationException. Losing a generated file means a new
 * key, and what the old one signed or encrypted can no longer be checked or read.
 */
using System.Security.Cryptography;
using Microsoft.IdentityModel.Tokens;
using Quillon.Server.Common;

namespace Quillon.Server.Social;

/// <summary>
/// The service's keys: the RSA key that signs tokens and the key that encrypts codes and refresh tokens, from the
/// settings or, when unset, from files made in the data folder on the first start and kept.
/// </summary>
public static class SocialKeys
{
    public const string SigningFile = "social-signing.pem";
    public const string EncryptionFile = "social-encryption.key";

    public static RsaSecurityKey Signing(SocialOptions options, string dataFolder)
    {
        var pem = options.SigningKey;
        var path = Path.Combine(dataFolder, SigningFile);
        if (string.IsNullOrWhiteSpace(pem))
        {
            if (File.Exists(path))
                pem = File.ReadAllText(path);
            else
            {
                using var fresh = RSA.Create(2048);
                // Continues with the text CreateOnce returns, not with the fresh key itself, which
                // is disposed at the end of this block.
                pem = PrivateFile.CreateOnce(path, fresh.ExportPkcs8PrivateKeyPem());
            }
        }
        // Not in a using, since the returned RsaSecurityKey keeps working with this instance.
        var rsa = RSA.Create();
        try
        {
            rsa.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            rsa.Dispose();
            throw new InvalidOperationException(
                $"Social:SigningKey (or {path}) is not an RSA private key in PEM: {e.Message}");
        }
        if (rsa.KeySize < 2048)
            throw new InvalidOperationException($"Social:SigningKey (or {path}) must be an RSA key of 2048 bits or more.");
        return new RsaSecurityKey(rsa) { KeyId = KeyId(rsa) };
    }

    public static SymmetricSecurityKey Encryption(SocialOptions options, string dataFolder)
    {
        var path = Path.Combine(dataFolder, EncryptionFile);
        var text = options.EncryptionKey;
        if (string.IsNullOrWhiteSpace(text))
        {
            text = File.Exists(path)
                ? File.ReadAllText(path)
                : PrivateFile.CreateOnce(path, Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)));
        }
        // Text that yields no bytes, or any count other than 32, fails the pattern and throws.
        return ServerOptions.KeyBytes(text) is { Length: 32 } key
            ? new SymmetricSecurityKey(key)
            : throw new InvalidOperationException($"Social:EncryptionKey (or {path}) must be 32 bytes in base64.");
    }

    /// <summary>
    /// Hashes only the public half and keeps 16 hex digits, the first 8 bytes of the SHA-256. The
    /// same key therefore has the same id after a restart, and a replaced key gets another.
    /// </summary>
    private static string KeyId(RSA rsa) =>
        Convert.ToHexString(SHA256.HashData(rsa.ExportSubjectPublicKeyInfo()))[..16].ToLowerInvariant();
}
