using System.Globalization;
using Quillon.Account;
using Quillon.Board;
using Quillon.Lobby;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Scenes;

/// <summary>
/// Starts a match straight away from the command line (see <see cref="QuickPlayOptions"/>): the seats are filled
/// the way the lobby fills them for same-device and computer matches, and the game screen opens.
/// </summary>
public static class QuickPlay
{
    private static readonly PerDevice<QuickPlayOptions?> last = new();

    /// <summary>The options of the last match started this way on this device (for "Play again").</summary>
    public static QuickPlayOptions? Last
    {
        get => last.Value;
        private set => last.Value = value;
    }

    /// <summary>
    /// Registers the game screen and the menu it leaves for and, when the arguments ask for a match, starts it on
    /// <paramref name="device"/>.
    /// Returns false when no match was asked for; a malformed option is reported on the console and in the log.
    /// </summary>
    public static bool TryStart(IReadOnlyList<string> args, Device device)
    {
        GameScene.Register();
        MenuScene.Register();
        using var scope = device.Enter();
        var options = QuickPlayOptions.Parse(args, out var error);
        if (error != null)
        {
            Console.Error.WriteLine(error);
            Log.Line(error);
            return false;
        }
        return options != null && TryStart(options);
    }

    /// <summary>
    /// Seats the players of <paramref name="options"/> and loads the game screen on the current device (the
    /// command line and the menu's buttons). The computer players' list is drawn anew unless the options name a
    /// seed or a file; an unreadable file is reported on the console and in the log, and false returned.
    /// </summary>
    public static bool TryStart(QuickPlayOptions options)
    {
        if (!TryReadBotList(options.BotList, options.TurnSeconds ?? GameManager.Instance.playerTime, out var values, out var delays, out var listError))
        {
            Console.Error.WriteLine(listError);
            Log.Line(listError);
            return false;
        }
        Start(options, values, delays);
        return true;
    }

    /// <summary>The next match on this device is not a quick-play one: its results offer no "Play again".</summary>
    public static void Forget() => Last = null;

    /// <summary>
    /// Plays <paramref name="options"/> again with the computer players' list of the match just played, each seat
    /// keeping its picture.
    /// </summary>
    public static void Start(QuickPlayOptions options)
    {
        var gm = GameManager.Instance;
        var pictures = gm.opponentsAvatarsIndex.Skip(1)
            .Select(v => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1).ToList();
        Start(options, [.. gm.botDiceValues], [.. gm.botDelays], pictures);
    }

    private static void Start(QuickPlayOptions options, List<int> botValues, List<float> botDelays, List<int>? keptPictures = null)
    {
        GameScene.Register();
        var device = Device.Current;
        var gm = GameManager.Instance;
        gm.resetAllData();
        Last = options;

        gm.Apply(new MatchSetup(options.Type, options.Mode, options.Stake, options.Players));
        if (options.TurnSeconds is { } turn)
            gm.playerTime = turn;
        gm.firstPlayerInGame = 0;
        gm.botDiceValues = botValues;
        gm.botDelays = botDelays;
        // A colour named on the command line wins; a match chosen in the menu plays the menu's choice.
        if (options.Color != null)
            Mainmenumanager.selectColor = options.Color;

        var statics = StaticGameVariablesController.Ensure();
        var avatars = statics.avatars.Count > 0 ? statics.avatars : [Sprite.Named("avatar/0")];
        // Not signed in: a local id that no server account has, so the match's reports touch no balance.
        string me = string.IsNullOrEmpty(gm.UserID) ? LocalPlayerId : gm.UserID;
        gm.UserID = me;
        string myName = !string.IsNullOrEmpty(gm.nameMy) ? gm.nameMy : Name(options, 0, "Player");

        bool local = options.Type is MyGameType.local or MyGameType.local4;
        gm.opponentsIDs = [me];
        gm.opponentsNames = [myName];
        gm.opponentsAvatars = [gm.avatarMy ?? avatars[0]];
        gm.opponentsAvatarsIndex = [gm.avatarIndex ?? "0"];
        var taken = new HashSet<int> { 0 };
        for (int slot = 0; slot < options.Players - 1; slot++)
        {
            // Every seat gets a picture of its own; a match played again keeps them.
            int pictureNumber;
            if (keptPictures != null && slot < keptPictures.Count && keptPictures[slot] >= 0 && keptPictures[slot] < avatars.Count)
                taken.Add(pictureNumber = keptPictures[slot]);
            else
            {
                pictureNumber = device.Random.Range(1, Math.Max(2, avatars.Count - 1));
                while (taken.Count < avatars.Count && !taken.Add(pictureNumber))
                    pictureNumber = pictureNumber % (avatars.Count - 1) + 1;
            }
            string id = (local ? "_LOCAL" : "_BOT") + slot.ToString(CultureInfo.InvariantCulture);
            string name = local ? Name(options, slot + 1, "Player " + (slot + 2)) : Name(options, slot + 1, PlayFabManager.ComputerPlayerNames[slot % PlayFabManager.ComputerPlayerNames.Length]);
            gm.opponentsIDs.Add(id);
            gm.opponentsNames.Add(name);
            gm.opponentsAvatars.Add(avatars[Math.Min(pictureNumber, avatars.Count - 1)]);
            gm.opponentsAvatarsIndex.Add(pictureNumber.ToString("00", CultureInfo.InvariantCulture));
        }
        gm.Player1 = gm.opponentsNames.ElementAtOrDefault(1);
        gm.Player2 = gm.opponentsNames.ElementAtOrDefault(2);
        gm.Player3 = gm.opponentsNames.ElementAtOrDefault(3);

        MatchNetwork.Room = local ? null : new OfflineMatchRoom(me);
        gm.gameSceneStarted = true;
        device.Scenes.LoadScene(GameScene.Name);
    }

    public const string LocalPlayerId = "local-player";

    private static string Name(QuickPlayOptions options, int i, string fallback) =>
        i < options.Names.Count ? options.Names[i] : fallback;

    /// <summary>A seed draws a new list; anything else is a file holding the list's text form ("3,6,...;2.1,2.4,...").</summary>
    private static bool TryReadBotList(string? botList, float turnSeconds, out List<int> values, out List<float> delays, out string error)
    {
        error = "";
        if (botList == null)
        {
            var drawn = BotMoveList.Draw(new Random(), turnSeconds);
            (values, delays) = ([.. drawn.Values], [.. drawn.Delays]);
            return true;
        }
        if (int.TryParse(botList, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
        {
            var drawn = BotMoveList.Draw(new Random(seed), turnSeconds);
            (values, delays) = ([.. drawn.Values], [.. drawn.Delays]);
            return true;
        }
        string text;
        try
        {
            text = File.ReadAllText(botList);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            (values, delays) = ([], []);
            error = $"--botlist: '{botList}' is neither a seed nor a readable file: {e.Message}";
            return false;
        }
        if (!BotMoveText.TryParse(text.Trim(), out values, out delays, out var parseError))
        {
            error = $"--botlist: '{botList}' does not hold a bot move list: {parseError}";
            return false;
        }
        return true;
    }
}
