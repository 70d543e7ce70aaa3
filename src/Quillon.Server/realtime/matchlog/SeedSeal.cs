using System.Security.Cryptography;
using System.Text;
using Quillon.Rules;
using Quillon.Server.Common;

namespace Quillon.Server.Realtime.MatchLog;

/// <summary>
/// Seals a running match's dice seed for its log with AES-256-GCM, bound to the room's key, so that whoever reads the
/// database cannot draw the rolls to come. Every instance of a cluster has the same key (<c>MatchLog:SeedKey</c>); a
/// lone instance without one keeps a key made once in its data folder (<see cref="KeyFile"/>).
/// </summary>
public sealed class SeedSeal
{
    public const string KeyFile = "seed.key";
    public const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;

    private readonly byte[] _key;

    public SeedSeal(byte[] key)
    {
        if (key.Length != KeyBytes)
            throw new ArgumentException($"A seed key is {KeyBytes} bytes", nameof(key));
        _key = key;
    }

    /// <summary>The key from <c>MatchLog:SeedKey</c>, else from the data folder's key file (made on the first start).</summary>
    /// <exception cref="InvalidOperationException">the key file is damaged</exception>
    public static SeedSeal Load(MatchLogOptions options, string dataFolder)
    {
        if (!string.IsNullOrWhiteSpace(options.SeedKey))
            return new SeedSeal(ServerOptions.KeyBytes(options.SeedKey) ?? []);
        var path = Path.Combine(dataFolder, KeyFile);
        var text = File.Exists(path)
            ? File.ReadAllText(path)
            : PrivateFile.CreateOnce(path, Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes)));
        return ServerOptions.KeyBytes(text) is { Length: KeyBytes } key
            ? new SeedSeal(key)
            : throw new InvalidOperationException($"{path} is damaged (not {KeyBytes} bytes of base64): restore it, or set {MatchLogOptions.Section}:{nameof(MatchLogOptions.SeedKey)}.");
    }

    /// <summary>Base64 of nonce, ciphertext and tag; the room's key is authenticated with it.</summary>
    public string Seal(ReadOnlySpan<byte> seed, string roomKey)
    {
        var sealedSeed = new byte[NonceBytes + seed.Length + TagBytes];
        var nonce = sealedSeed.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(_key, TagBytes);
        aes.Encrypt(nonce, seed, sealedSeed.AsSpan(NonceBytes, seed.Length), sealedSeed.AsSpan(NonceBytes + seed.Length), Encoding.UTF8.GetBytes(roomKey));
        return Convert.ToBase64String(sealedSeed);
    }

    /// <summary>A log header's seed: unsealed, or in the clear once the match ended or in a log written before seeds were sealed; null when neither reads.</summary>
    public byte[]? SeedOf(MatchLogHeader header, string roomKey) =>
        header.SealedSeed == null ? FairDice.ParseSeed(header.Seed)
        : Unseal(header.SealedSeed, roomKey) is { Length: FairDice.SeedBytes } seed ? seed : null;

    /// <summary>The seed <see cref="Seal"/> made for <paramref name="roomKey"/>; null when it was sealed with another key or for another room, or is damaged.</summary>
    public byte[]? Unseal(string sealedSeed, string roomKey)
    {
        var bytes = ServerOptions.KeyBytes(sealedSeed);
        if (bytes is not { Length: > NonceBytes + TagBytes })
            return null;
        var seed = new byte[bytes.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(_key, TagBytes);
            aes.Decrypt(bytes.AsSpan(0, NonceBytes), bytes.AsSpan(NonceBytes, seed.Length), bytes.AsSpan(NonceBytes + seed.Length), seed, Encoding.UTF8.GetBytes(roomKey));
            return seed;
        }
        catch (AuthenticationTagMismatchException)
        {
            return null;
        }
    }
}
