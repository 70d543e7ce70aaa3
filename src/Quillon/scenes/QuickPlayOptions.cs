using System.Globalization;
using Quillon.State;

namespace Quillon.Scenes;

/// <summary>
/// The command line of a match started straight away, without login or menu:
/// <c>--play local|local4|comp [--mode Classic|Master|Quick] [--color red|Blue|yellow|Green] [--bots 1-3]
/// [--botlist SEED|FILE] [--stake N] [--names A,B,C] [--turn-time SECONDS]</c>.
/// </summary>
/// <param name="TurnSeconds">The turn timer of every seat (5 to 60 s: a computer player thinks and rolls within it), for trying a whole match quickly; null: the usual 20 s.</param>
public sealed record QuickPlayOptions(
    MyGameType Type,
    MyGameMode Mode,
    string? Color,
    int Bots,
    string? BotList,
    int Stake,
    IReadOnlyList<string> Names,
    float? TurnSeconds = null)
{
    public const string Usage =
        "--play local|local4|comp [--mode Classic|Master|Quick] [--color red|Blue|yellow|Green] " +
        "[--bots 1-3] [--botlist SEED|FILE] [--stake N] [--names A,B,C] [--turn-time SECONDS]";

    /// <summary>A match chosen on a menu: the default colour, stake and names, a fresh computer players' list.</summary>
    public static QuickPlayOptions For(MyGameType type, MyGameMode mode = MyGameMode.Classic, int bots = 1) =>
        new(type, mode, null, type == MyGameType.comp ? Math.Clamp(bots, 1, 3) : 0, null, MatchSetup.LowestStake, []);

    /// <summary>Number of players at the table.</summary>
    public int Players => Type switch
    {
        MyGameType.local => 2,
        MyGameType.local4 => 4,
        _ => 1 + Bots,
    };

    /// <summary>
    /// Reads the options. Returns null with no error when <c>--play</c> is absent; a malformed value gives an
    /// error text and null.
    /// </summary>
    public static QuickPlayOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            if (args[i] is not ("--play" or "--mode" or "--color" or "--bots" or "--botlist" or "--stake" or "--names" or "--turn-time"))
                continue;
            if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                error = $"{args[i]} needs a value. Usage: {Usage}";
                return null;
            }
            values[args[i]] = args[++i];
        }
        if (!values.TryGetValue("--play", out var typeText))
            return null;

        MyGameType type;
        switch (typeText)
        {
            case "local": type = MyGameType.local; break;
            case "local4": type = MyGameType.local4; break;
            case "comp": type = MyGameType.comp; break;
            default:
                error = $"Unknown match type '{typeText}'. Usage: {Usage}";
                return null;
        }

        var mode = MyGameMode.Classic;
        if (values.TryGetValue("--mode", out var modeText))
        {
            MyGameMode? named = modeText.ToLowerInvariant() switch
            {
                "classic" => MyGameMode.Classic,
                "master" => MyGameMode.Master,
                "quick" => MyGameMode.Quick,
                _ => null,
            };
            if (named == null)
            {
                error = $"Unknown mode '{modeText}'. Usage: {Usage}";
                return null;
            }
            mode = named.Value;
        }

        string? color = null;
        if (values.TryGetValue("--color", out var colorText))
        {
            color = colorText.ToLowerInvariant() switch
            {
                "red" => "red",
                "blue" => "Blue",
                "yellow" => "yellow",
                "green" => "Green",
                _ => null,
            };
            if (color == null)
            {
                error = $"Unknown colour '{colorText}'. Usage: {Usage}";
                return null;
            }
        }

        int bots = type == MyGameType.comp ? 1 : 0;
        if (values.TryGetValue("--bots", out var botsText))
        {
            if (type != MyGameType.comp)
            {
                error = "--bots is for --play comp only.";
                return null;
            }
            if (!int.TryParse(botsText, NumberStyles.None, CultureInfo.InvariantCulture, out bots) || bots is < 1 or > 3)
            {
                error = $"--bots takes 1, 2 or 3, not '{botsText}'.";
                return null;
            }
        }

        int stake = MatchSetup.LowestStake;
        if (values.TryGetValue("--stake", out var stakeText) &&
            !int.TryParse(stakeText, NumberStyles.None, CultureInfo.InvariantCulture, out stake))
        {
            error = $"--stake takes a whole number of coins, not '{stakeText}'.";
            return null;
        }

        var names = values.TryGetValue("--names", out var namesText)
            ? namesText.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : [];

        float? turn = null;
        if (values.TryGetValue("--turn-time", out var turnText))
        {
            if (!float.TryParse(turnText, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float seconds) || seconds is < 5 or > 60)
            {
                error = $"--turn-time takes seconds from 5 to 60, not '{turnText}'.";
                return null;
            }
            turn = seconds;
        }

        values.TryGetValue("--botlist", out var botList);
        return new QuickPlayOptions(type, mode, color, bots, botList, stake, names, turn);
    }
}
