namespace Quillon.Platform;

/// <summary>
/// Where the game keeps its files. Config (settings.json): QUILLON_CONFIG_DIR, else
/// ~/.config/Quillon (the platform's application-data folder). Data (the log files, the embedded server's
/// database): QUILLON_DATA_DIR, else ~/.local/share/Quillon (the platform's local application-data folder).
/// Hosts may override both per device through <see cref="DeviceOptions"/>.
/// </summary>
public static class QuillonPaths
{
    public static string ConfigDir => FromEnv("QUILLON_CONFIG_DIR") ?? Path.Combine(Folder(Environment.SpecialFolder.ApplicationData, ".config"), "Quillon");

    public static string DataDir => FromEnv("QUILLON_DATA_DIR") ?? Path.Combine(Folder(Environment.SpecialFolder.LocalApplicationData, ".local/share"), "Quillon");

    private static string? FromEnv(string name)
    {
        var v = Environment.GetEnvironmentVariable(name);
        return string.IsNullOrWhiteSpace(v) ? null : v;
    }

    private static string Folder(Environment.SpecialFolder folder, string homeFallback)
    {
        var path = Environment.GetFolderPath(folder);
        return string.IsNullOrEmpty(path) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), homeFallback) : path;
    }
}
