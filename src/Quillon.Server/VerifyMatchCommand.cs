using Quillon.Server.GameServer.Replay;

namespace Quillon.Server;

/// <summary>
/// Anyone's check of a match file (<c>--verify-match FILE</c>): replays it with the rules and prints whether every roll
/// is the one its committed seed gives and whether its places follow from the moves. Exit code 0 when the match
/// holds, 1 when it does not, 2 when the file cannot be read as a match file. Needs no database.
/// </summary>
public static class VerifyMatchCommand
{
    public const string Flag = "--verify-match";

    public static int Run(string[] args, TextWriter output)
    {
        int at = Array.IndexOf(args, Flag);
        if (at < 0 || at + 1 >= args.Length)
        {
            output.WriteLine($"{Flag} takes the match file to check.");
            return 2;
        }
        var path = args[at + 1];
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                output.WriteLine($"There is no file {path}.");
                return 2;
            }
            if (info.Length > MatchProof.MaxFileBytes)
            {
                output.WriteLine($"The file is longer than {MatchProof.MaxFileBytes} bytes; a match file is far shorter.");
                return 2;
            }
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            output.WriteLine($"The file {path} cannot be read: {e.Message}");
            return 2;
        }
        var check = MatchProof.Verify(file);
        foreach (var line in check.Lines)
            output.WriteLine(line);
        return check.ExitCode;
    }
}
