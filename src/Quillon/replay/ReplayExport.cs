using System.Globalization;
using System.Text;

namespace Quillon.Replay;

/// <summary>
/// Writes a match file where its player can find it: "replays/match-ID.json" in the game's data folder, the
/// service's reply byte for byte, so the server's <c>--verify-match</c> reads it as the service gave it.
/// </summary>
public static class ReplayExport
{
    public const string Folder = "replays";

    /// <summary>The written file's path, or null with <paramref name="why"/> when it could not be written.</summary>
    public static string? Write(MatchFile file, string dataDir, out string why)
    {
        why = "";
        // The name comes from the id's number alone, never from the file's text.
        var name = "match-" + (file.Id > 0 ? file.Id.ToString(CultureInfo.InvariantCulture) : "unnamed") + ".json";
        try
        {
            var folder = Path.Combine(dataDir, Folder);
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, name);
            var temp = path + ".tmp";
            File.WriteAllText(temp, file.Text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = "The match file could not be written: " + e.Message;
            return null;
        }
    }
}
