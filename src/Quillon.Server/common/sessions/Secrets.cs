using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;

namespace Quillon.Server.Common.Sessions;

/// <summary>Random bearer secrets (deposit links, device credentials): 256 bits in base64url, stored only as SHA-256.</summary>
public static class Secrets
{
    private const int Bytes = 32;
    private const int TextLength = 43;

    public static string New() => Base64Url.EncodeToString(RandomNumberGenerator.GetBytes(Bytes));

    /// <summary>Whether the text has the form of a secret from <see cref="New"/>.</summary>
    public static bool IsWellFormed(string? text) =>
        text is { Length: TextLength } && text.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_');

    /// <summary>What the database keeps of a secret.</summary>
    public static string Hash(string secret) => Convert.ToHexString(SHA256.HashData(Encoding.ASCII.GetBytes(secret)));
}
