namespace Quillon.Server.Common;

/// <summary>Settings of the whole server host, bound from the "Server" section.</summary>
public sealed class ServerOptions
{
    public const string Section = "Server";

    /// <summary>The address the server listens on when no --urls / ASPNETCORE_URLS is given; the embedded game uses the same port.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5480";

    /// <summary>Folder for the SQLite file and the generated token key. Empty: the user's data folder.</summary>
    public string DataFolder { get; set; } = "";

    /// <summary>Key that signs session tokens (base64, 32 bytes or more). Empty: generated once and kept in the data folder.</summary>
    public string TokenKey { get; set; } = "";

    /// <summary>How long a session token stays valid.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(30);

    /// <summary>How long a guest account's session token stays valid (the device credential signs the guest in again).</summary>
    public TimeSpan GuestTokenLifetime { get; set; } = TimeSpan.FromDays(3);

    /// <summary>PostgreSQL connection string. Empty: SQLite file quillon.db in the data folder.</summary>
    public string PostgresConnectionString { get; set; } = "";

    /// <summary>
    /// When this many of the host's connections have closed since their peak (and a quarter of them), the heap is
    /// compacted once and its free memory given back to the system; 0: never.
    /// </summary>
    public int TrimAfterClosedConnections { get; set; } = 1000;

    /// <summary>
    /// How long a stopping instance takes at most to hand its rooms on and close its connections; the process exits
    /// shortly after even when that is not done.
    /// </summary>
    public TimeSpan DrainWindow { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Longest <see cref="DrainWindow"/> (a deploy waits for it).</summary>
    public static readonly TimeSpan MaxDrainWindow = TimeSpan.FromMinutes(10);

    /// <summary>Shortest signing key, in bytes.</summary>
    public const int MinKeyBytes = 32;

    /// <summary>The bytes of a base64 key; null when the text is not base64.</summary>
    public static byte[]? KeyBytes(string text)
    {
        var bytes = new byte[text.Length];
        return Convert.TryFromBase64String(text.Trim(), bytes, out var written) ? bytes[..written] : null;
    }

    public string ResolvedDataFolder()
    {
        if (!string.IsNullOrWhiteSpace(DataFolder))
            return DataFolder;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Quillon");
    }
}
