using System.Globalization;

namespace Quillon.Desktop;

/// <summary>
/// The desktop program's command line. Options it does not know are left in <see cref="Rest"/> for the game
/// (for example a match started straight away).
/// </summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "Quillon [--server URL] [--windowed WxH] [--data DIR] [--config DIR] [--screenshot FILE [--frames N]] [--draw-all] [--export-art DIR]";

    /// <summary>Game server base address (ending in "quillon/"); null: the embedded server on loopback.</summary>
    public string? Server { get; private set; }
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public string? DataDir { get; private set; }
    public string? ConfigDir { get; private set; }
    /// <summary>Save the 1280x720 canvas to this PNG after <see cref="Frames"/> frames, then quit.</summary>
    public string? Screenshot { get; private set; }
    public int Frames { get; private set; } = 60;
    /// <summary>Draw the whole scene every frame, without keeping what stands still in a layer (to compare against).</summary>
    public bool DrawAll { get; private set; }
    /// <summary>Write every built-in picture and sound to this folder and quit (no window).</summary>
    public string? ExportArt { get; private set; }
    public List<string> Rest { get; } = [];

    /// <summary>Reads the options; a malformed one gives null and an error text.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == "--draw-all")
            {
                o.DrawAll = true;
                continue;
            }
            if (arg is not ("--server" or "--windowed" or "--data" or "--config" or "--screenshot" or "--frames" or "--export-art"))
            {
                o.Rest.Add(arg);
                continue;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{arg} needs a value. Usage: {Usage}";
                return null;
            }
            string value = args[++i];
            switch (arg)
            {
                case "--server":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                    {
                        error = $"--server takes an http(s) address such as http://127.0.0.1:5480/quillon/, not '{value}'.";
                        return null;
                    }
                    o.Server = value.EndsWith('/') ? value : value + "/";
                    break;
                case "--windowed":
                    var parts = value.Split('x', 'X');
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w is < 160 or > 16384 || h is < 90 or > 16384)
                    {
                        error = $"--windowed takes a size such as 1600x900, not '{value}'.";
                        return null;
                    }
                    (o.WindowWidth, o.WindowHeight) = (w, h);
                    break;
                case "--data": o.DataDir = Path.GetFullPath(value); break;
                case "--config": o.ConfigDir = Path.GetFullPath(value); break;
                case "--screenshot": o.Screenshot = Path.GetFullPath(value); break;
                case "--export-art": o.ExportArt = Path.GetFullPath(value); break;
                case "--frames":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                    {
                        error = $"--frames takes a whole number of frames (1 or more), not '{value}'.";
                        return null;
                    }
                    o.Frames = n;
                    break;
            }
        }
        return o;
    }
}
