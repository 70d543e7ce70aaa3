using System.Globalization;
using Quillon.Platform;
using Quillon.Replay;

namespace Quillon.Scenes;

/// <summary>
/// <c>--replay FILE [--at STEP]</c>: opens an exported match file in the viewer without signing in (paused at
/// STEP, the number of rolls, moves and turns shown); leaving it opens the first screen.
/// </summary>
public static class ReplayFileLaunch
{
    public const string Usage = "--replay FILE [--at STEP]";

    /// <summary>False when <c>--replay</c> is absent; a file that does not read is said on the console and the first screen opens.</summary>
    public static bool TryStart(IReadOnlyList<string> args, Device device)
    {
        var list = args.ToList();
        int at = list.IndexOf("--replay");
        if (at < 0)
            return false;
        using var scope = device.Enter();
        ReplayScene.Register();
        string? why = null;
        MatchFile? file = null;
        if (at + 1 >= list.Count)
        {
            why = "--replay takes a match file";
        }
        else
        {
            try
            {
                var info = new FileInfo(list[at + 1]);
                if (!info.Exists)
                    why = "There is no file " + info.FullName;
                else if (info.Length > MatchFile.MaxBytes)
                    why = $"The file is longer than {MatchFile.MaxBytes} bytes";
                else
                    file = MatchFile.TryRead(File.ReadAllText(info.FullName), out why);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                why = "The file cannot be read: " + e.Message;
            }
        }
        if (file == null)
        {
            Console.Error.WriteLine(why);
            Log.Line(why ?? "");
            device.Scenes.LoadScene(LoginScene.Name);
            return true;
        }
        int step = list.IndexOf("--at") is int s and >= 0 && s + 1 < list.Count
            && int.TryParse(list[s + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
        ReplayLaunch.Open(file, leaveTo: LoginScene.Name, startAt: step);
        return true;
    }
}
