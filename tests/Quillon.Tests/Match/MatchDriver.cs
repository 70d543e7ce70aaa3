using Quillon.Account;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;

namespace Quillon.Tests.Match;

/// <summary>
/// A headless device with a match on the game screen, and a player who taps whatever the screen offers: a dice
/// that may be rolled, else the first highlighted pawn.
/// </summary>
internal sealed class MatchDriver : IDisposable
{
    public HeadlessHost Host { get; }

    public MatchDriver(int seed = 1) => Host = new HeadlessHost(seed: seed);

    public GameManager Game => Host.Run(() => GameManager.Instance);

    public GameGUIController Gui => Host.Run(() => GameGUIController.Instance) ?? throw new InvalidOperationException("No game screen");

    /// <summary>Starts a quick-play match and runs frames until its first turn has started.</summary>
    public MatchDriver Start(MyGameType type, MyGameMode mode = MyGameMode.Classic, string? color = null, int bots = 1, string? botList = "7")
    {
        var args = new List<string> { "--play", type.ToString(), "--mode", mode.ToString() };
        if (color != null)
            args.AddRange(["--color", color]);
        if (type == MyGameType.comp)
            args.AddRange(["--bots", bots.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (botList != null)
            args.AddRange(["--botlist", botList]);
        Assert.True(QuickPlay.TryStart(args, Host.Device));
        Host.Frames(1);
        Host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, 2, "first turn");
        return this;
    }

    /// <summary>
    /// Opens the game screen for a roster as the lobby leaves it: ids in play order, this device's id among them
    /// (or not), every device ready.
    /// </summary>
    public MatchDriver StartRoster(MyGameType type, string myId, string?[] ids, IMatchRoom? room, MyGameMode mode = MyGameMode.Classic,
        string? color = null, int stake = 100, int first = 0, bool ready = true, string?[]? pictures = null)
    {
        Host.Run(() =>
        {
            GameScene.Register();
            var gm = GameManager.Instance;
            gm.Apply(new MatchSetup(type, mode, stake));
            gm.UserID = myId;
            gm.requiredPlayers = ids.Count(id => id != null);
            gm.firstPlayerInGame = first;
            gm.opponentsIDs = [.. ids];
            gm.opponentsNames = [.. ids.Select(id => id == null ? null : "name " + id)];
            gm.opponentsAvatars = [.. ids.Select((_, i) => pictures == null ? Sprite.Named("avatar/" + (i + 3)) : pictures[i] is { } name ? Sprite.Named(name) : null)];
            var bots = Quillon.Rules.BotMoveList.Draw(new Random(5));
            gm.botDiceValues = [.. bots.Values];
            gm.botDelays = [.. bots.Delays];
            Mainmenumanager.selectColor = color;
            MatchNetwork.Room = room;
            Host.Device.Scenes.LoadScene(GameScene.Name);
        });
        Host.Frames(1);
        if (ready)
        {
            Host.Run(() => GameManager.Instance.readyPlayersCount = GameManager.Instance.requiredPlayers);
            Host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, 2, "first turn");
        }
        return this;
    }

    /// <summary>Names of the dice and pawns that can be tapped now.</summary>
    public List<string> Tappable() => Tappable(Host);

    /// <summary>Names of the dice and pawns that can be tapped now on <paramref name="host"/> (not covered by another at their centre).</summary>
    public static List<string> Tappable(HeadlessHost host)
    {
        var names = new List<string>();
        host.Run(() =>
        {
            foreach (var root in host.Device.Scenes.Roots)
                foreach (var b in root.GetComponentsInChildren<Button>())
                    if (b.Interactable && (b.Name.StartsWith("dice", StringComparison.Ordinal) || b.Name.StartsWith("pawn", StringComparison.Ordinal))
                        && host.Device.Scenes.HitTest(b.SceneObject.WorldRect.Center) == b.SceneObject)
                        names.Add(b.Name);
        });
        return names;
    }

    /// <summary>What a player taps next: the dice when it may be rolled, else the first highlighted pawn, else nothing.</summary>
    public static string? NextTap(List<string> tappable) =>
        tappable.FirstOrDefault(n => n.StartsWith("dice", StringComparison.Ordinal)) ?? tappable.FirstOrDefault();

    /// <summary>Plays by taps until the finish window is up; returns the number of taps.</summary>
    public int PlayToFinish(double maxSeconds = 3600)
    {
        int taps = 0;
        double end = Host.Device.Time + maxSeconds;
        while (!Gui.FinishWindowActive)
        {
            if (Host.Device.Time > end)
                throw new TimeoutException($"Match not finished after {maxSeconds} s of game time ({taps} taps)");
            var pick = NextTap(Tappable());
            if (pick == null)
            {
                Host.Frames(1);
                continue;
            }
            Host.Tap(pick);
            taps++;
        }
        return taps;
    }

    public void Dispose() => Host.Dispose();
}
