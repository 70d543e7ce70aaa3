/*
 * Builds the window of running public matches, the top-bar button that opens it, and the rows that
 * describe the matches. BuildWatch creates the controls first and then hands them to a
 * WatchListController, which all the buttons here call. The controller receives its network client
 * and its row filler as delegates, so FillWatchRow runs when the controller asks for it.
 * FillWatchRow finds its labels by the names BuildWatchRow gave them, so the two must change
 * together.
 */
using System.Globalization;
using System.Numerics;
using Quillon.Account;
using Quillon.Contracts;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Replay;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    /// <summary>
    /// MenuWindow derives the name of the close button from this, and OpenWindow compares against
    /// it.
    /// </summary>
    public const string WatchObject = "WatchWindow";
    public const string WatchButtonObject = "WatchButton";
    public const string WatchListObject = "WatchList";
    public const string WatchStatusObject = "WatchStatus";
    public const string WatchNoticeObject = "WatchNotice";

    private const float WatchRowWidth = 860, WatchRowHeight = 76;

    /// <summary>"Watch": its button beside "My matches" and its window, the running public matches a page at a time.</summary>
    private static WatchListController BuildWatch(SceneObject topBar)
    {
        var panel = MenuWindow(WatchObject, new(940, 580), "Watch a match");
        var (list, status, notice) = ListWindow(panel, BuildWatchRow(), WatchListObject, new(0, -4), new(WatchRowWidth + 16, 420),
            WatchStatusObject, WatchNoticeObject, 600);
        var (previousObject, previous) = ButtonObject("WatchPrevious", panel, new(-380, 252), new(120, 46), ArtCatalog.Button("blue"), "Previous", 18);
        var (nextObject, next) = ButtonObject("WatchNext", panel, new(380, 252), new(120, 46), ArtCatalog.Button("blue"), "Next", 18);
        previousObject.SetActive(false);
        nextObject.SetActive(false);
        var page = Text("WatchPage", panel, new(0, -236), new(300, 26), "", 18, Ink.WithAlpha(0.6f), bold: true);

        var controller = new SceneObject("Watch").AddComponent<WatchListController>(c =>
        {
            c.window = panel;
            c.list = list;
            c.status = status;
            c.notice = notice;
            c.pageText = page;
            c.previousButton = previous;
            c.nextButton = next;
            // Looked up on each call instead of captured, so a client that appears after the menu
            // is built is still found; null while there is no PlayFabManager instance.
            c.realtime = () => PlayFabManager.Instance?.Client;
        });
        // Assigned after AddComponent returns, because the lambda captures the controller
        // variable, which has no value yet while the initializer runs.
        controller.fillRow = (o, m) => FillWatchRow(o, m, controller);
        ButtonObject("WatchRefresh", panel, new(380, -236), new(110, 40), ArtCatalog.Button("blue"), "Refresh", 17)
            .Button.onClick.AddListener(controller.Refresh);
        previous.onClick.AddListener(controller.Previous);
        next.onClick.AddListener(controller.Next);
        // MenuWindow has already given this button a listener that hides the panel; Close is added
        // beside it, not in its place.
        panel.Find(WatchObject + "Close")?.GetComponent<Button>()?.onClick.AddListener(controller.Close);
        ButtonObject(WatchButtonObject, topBar, new(116, 0), new(84, 50), ArtCatalog.Button("orange"), "Watch", 19)
            .Button.onClick.AddListener(controller.Open);
        return controller;
    }

    /// <summary>A row: the table, its players, how long it has run and how many watch, and "Watch".</summary>
    private static SceneObject BuildWatchRow()
    {
        var row = ListRow("WatchRow", WatchRowWidth, WatchRowHeight);
        Label Line(string name, Vector2 at, float width, float size, Color colour, bool bold) => RowLine(row, name, at, width, size, colour, bold);
        // Negative y is upward: "Mode" at -12 sits above "Entry" at 14, and the players above the
        // start time.
        Line("Mode", new(-330, -12), 180, 20, Violet, true);
        Line("Entry", new(-330, 14), 180, 17, Ink.WithAlpha(0.65f), false);
        Line("Players", new(-30, -12), 400, 19, Ink, true);
        Line("Started", new(-30, 14), 400, 17, Ink.WithAlpha(0.65f), false);
        Line("Spectators", new(240, 0), 130, 18, Ink, false);
        ButtonObject("Watch", row, new(370, 0), new(100, 54), ArtCatalog.Button("orange"), "Watch", 20);
        return row;
    }

    /// <summary>
    /// Only exactly 1 takes the singular, so zero reads "0 people".
    /// </summary>
    private static string Count(int n, string one, string many) => n.ToString(CultureInfo.InvariantCulture) + " " + (n == 1 ? one : many);

    private static void FillWatchRow(SceneObject row, WatchListing m, WatchListController controller)
    {
        void Set(string name, string text)
        {
            if (row.Find(name)?.GetComponent<Label>() is { } l)
                l.Text = text;
        }
        // Gives null when the table is missing, the key is absent or the value is neither text nor
        // an integer; the entry label then stays empty.
        string? Table(string key) => m.Table != null && m.Table.TryGetValue(key, out var v) ? v.Kind switch
        {
            WireValueKind.Text => v.Text,
            WireValueKind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
            _ => null,
        } : null;
        Set("Mode", WatchLaunch.ModeOf(m.Table));
        Set("Entry", Table(RefereeProperties.Stake) is { } stake ? "Entry " + Mainmenumanager.Coins(stake) : "");
        var ids = m.Players ?? [];
        // Four ids of which one is a bot give "3 people · 1 computer player"; without bots the
        // second half is dropped.
        int computers = ids.Count(ReplayRules.IsBot), people = ids.Length - computers;
        Set("Players", Count(people, "person", "people") + (computers > 0 ? " · " + Count(computers, "computer player", "computer players") : ""));
        // FromUnixTimeMilliseconds throws outside its range, so the start is clamped first; a
        // negative value becomes 0, the Unix epoch.
        var started = DateTimeOffset.FromUnixTimeMilliseconds(Math.Clamp(m.StartedAtMs, 0, 253402300799000)).ToLocalTime();
        Set("Started", "Started " + started.ToString("HH:mm", CultureInfo.InvariantCulture));
        Set("Spectators", m.Spectators > 0 ? SpectatorCount.Text(m.Spectators) : "");
        var button = row.Find("Watch")!.GetComponent<Button>()!;
        // A row that is filled again would otherwise still call Watch for the match it showed
        // before.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => controller.Watch(m));
    }
}
