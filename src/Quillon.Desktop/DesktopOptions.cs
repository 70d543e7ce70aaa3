using System.Globalization;
using Quillon.Lobby;
using Quillon.Platform.Web;
using Quillon.Scenes;

namespace Quillon.Desktop;

/// <summary>
/// The desktop program's command line. The game's own shortcuts (a match or a search started straight away, a menu
/// window) are checked here too and left in <see cref="Rest"/> for the game; any other option is refused.
/// </summary>
public sealed class DesktopOptions
{
    public const string Usage =
        "Quillon [--help] [--server URL] [--embedded-port PORT] [--connect-timeout SECONDS] [--answer-timeout SECONDS] [--windowed WxH] [--data DIR] [--config DIR] " +
        "[--screenshot FILE [--frames N]] [--draw-all] [--export-art DIR] [" + QuickPlayOptions.Usage + "] [" + SearchOptions.Usage + "] [" + MenuLaunch.Usage + "] [" + ReplayFileLaunch.Usage + "]";

    /// <summary>The game's options that take a value, and <c>--menu</c>, whose window may be left out.</summary>
    private static readonly HashSet<string> GameOptions =
        ["--play", "--mode", "--color", "--bots", "--botlist", "--stake", "--names", "--turn-time", "--search", "--replay", "--at"];
    private const string MenuOption = "--menu";

    /// <summary>Game server base address (ending in "quillon/"); null: the embedded server on loopback.</summary>
    public string? Server { get; private set; }
    /// <summary>Loopback port of the embedded game server (used or started when <see cref="Server"/> is null).</summary>
    public int EmbeddedPort { get; private set; } = EmbeddedServer.DefaultPort;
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
    /// <summary>Real time a new connection to the game server may take.</summary>
    public TimeSpan ConnectTimeout { get; private set; } = WebTimeouts.DefaultConnect;
    /// <summary>Game time a request waits for the game server's answer.</summary>
    public TimeSpan AnswerTimeout { get; private set; } = WebTimeouts.DefaultAnswer;
    public List<string> Rest { get; } = [];

    /// <summary>Reads the options; an unknown or malformed one gives null and an error text (without the usage line).</summary>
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
            if (GameOptions.Contains(arg) || arg == MenuOption)
            {
                o.Rest.Add(arg);
                bool hasValue = i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal);
                if (hasValue)
                    o.Rest.Add(args[++i]);
                else if (arg != MenuOption)
                {
                    error = $"{arg} needs a value.";
                    return null;
                }
                continue;
            }
            if (arg is not ("--server" or "--embedded-port" or "--windowed" or "--data" or "--config" or "--screenshot" or "--frames" or "--export-art"
                or "--connect-timeout" or "--answer-timeout"))
            {
                error = arg.StartsWith("--", StringComparison.Ordinal) ? $"Unknown option '{arg}'." : $"Unexpected argument '{arg}'.";
                return null;
            }
            if (i + 1 >= args.Count)
            {
                error = $"{arg} needs a value.";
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
                case "--embedded-port":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
                    {
                        error = $"--embedded-port takes a port number from 1 to 65535, not '{value}'.";
                        return null;
                    }
                    o.EmbeddedPort = port;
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
                case "--connect-timeout":
                case "--answer-timeout":
                    if (!double.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) || seconds is < 0.5 or > 300)
                    {
                        error = $"{arg} takes a number of seconds from 0.5 to 300, not '{value}'.";
                        return null;
                    }
                    if (arg == "--connect-timeout")
                        o.ConnectTimeout = TimeSpan.FromSeconds(seconds);
                    else
                        o.AnswerTimeout = TimeSpan.FromSeconds(seconds);
                    break;
            }
        }
        error = GameShortcutError(o.Rest);
        return error == null ? o : null;
    }

    /// <summary>The game's own check of its shortcuts' values, so a bad one stops the start instead of being ignored.</summary>
    private static string? GameShortcutError(List<string> rest)
    {
        QuickPlayOptions.Parse(rest, out var error);
        if (error == null)
            SearchOptions.Parse(rest, out error);
        int menu = rest.IndexOf(MenuOption);
        if (error == null && menu >= 0 && menu + 1 < rest.Count && !rest[menu + 1].StartsWith("--", StringComparison.Ordinal) && !MenuLaunch.IsWindow(rest[menu + 1]))
            error = $"Unknown menu window '{rest[menu + 1]}'.";
        return error;
    }
}
