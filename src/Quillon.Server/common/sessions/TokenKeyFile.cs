using System.Security.Cryptography;
using Quillon.Server.Common;

namespace Quillon.Server.Common.Sessions;

/// <summary>
/// The generated signing key in the data folder ("token.key") when no Server:TokenKey is set. It is made only on a
/// first start; a damaged or short file, or a missing one beside a database that holds accounts, stops the host
/// (a new key would silently end every session).
/// </summary>
public static class TokenKeyFile
{
    public const string Name = "token.key";

    public static byte[] LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, Name);
        var text = File.Exists(path)
            ? File.ReadAllText(path)
            : PrivateFile.CreateOnce(path, Convert.ToBase64String(RandomNumberGenerator.GetBytes(ServerOptions.MinKeyBytes)));
        return ServerOptions.KeyBytes(text) is { Length: >= ServerOptions.MinKeyBytes } key
            ? key
            : throw new InvalidOperationException(
                $"{path} is damaged or shorter than {ServerOptions.MinKeyBytes} bytes: restore it, or set Server:TokenKey.");
    }

    /// <summary>Whether the key is generated on this start: no Server:TokenKey is set and <paramref name="path"/> does not exist.</summary>
    public static bool WouldBeCreated(ServerOptions options, out string path)
    {
        path = Path.Combine(options.ResolvedDataFolder(), Name);
        return string.IsNullOrWhiteSpace(options.TokenKey) && !File.Exists(path);
    }
}
