using System.Globalization;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The command line of a search started straight after sign-in, for trying matchmaking without the menu:
/// <c>--search TwoPlayer|ThreePlayer|FourPlayer|Private|comp|local|local4 [--mode Classic|Master|Quick] [--stake N]</c>.
/// </summary>
public static class SearchOptions
{
    public const string Usage =
        "--search TwoPlayer|ThreePlayer|FourPlayer|Private|comp|local|local4 [--mode Classic|Master|Quick] [--stake N]";

    /// <summary>
    /// Reads the options. Null with no error when <c>--search</c> is absent; a malformed value gives an error text
    /// and null.
    /// </summary>
    public static MatchSetup? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        string? typeText = null, modeText = null, stakeText = null;
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] is not ("--search" or "--mode" or "--stake"))
                continue;
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{args[i]} needs a value. Usage: {Usage}";
                return null;
            }
            var value = args[++i];
            switch (args[i - 1])
            {
                case "--search": typeText = value; break;
                case "--mode": modeText = value; break;
                default: stakeText = value; break;
            }
        }
        if (typeText == null)
            return null;
        if (!Enum.TryParse<MyGameType>(typeText, ignoreCase: true, out var type) || !Enum.IsDefined(type) || IsNumber(typeText))
        {
            error = $"Unknown match type '{typeText}'. Usage: {Usage}";
            return null;
        }
        var mode = MyGameMode.Classic;
        if (modeText != null && (!Enum.TryParse(modeText, ignoreCase: true, out mode) || !Enum.IsDefined(mode) || IsNumber(modeText)))
        {
            error = $"Unknown mode '{modeText}'. Usage: {Usage}";
            return null;
        }
        int stake = MatchSetup.LowestStake;
        if (stakeText != null && !int.TryParse(stakeText, NumberStyles.None, CultureInfo.InvariantCulture, out stake))
        {
            error = $"--stake takes a whole number of coins, not '{stakeText}'.";
            return null;
        }
        return new MatchSetup(type, mode, stake);
    }

    private static bool IsNumber(string text) => text.Length > 0 && text.All(char.IsAsciiDigit);
}
