/*
 * Builds the "My matches" window and fills its rows. BuildMyMatches creates the window, its
 * scrolling list and the button that opens it, then hands the parts to a MyMatchesController,
 * whose fillRow callback leads back to FillMatchRow. BuildMatchRow makes the row template, and
 * FillMatchRow looks up the template's parts by object name to write one PastMatch into them, so
 * the names in the two methods must agree. A fill sets the state of each slot afresh and does not
 * rely on what the row showed before.
 */
using System.Globalization;
using System.Numerics;
using Quillon.Account;
using Quillon.Contracts.Requests;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Replay;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string MyMatchesObject = "MyMatchesWindow";
    public const string MyMatchesButtonObject = "MyMatchesButton";
    public const string MyMatchesListObject = "MyMatchesList";
    public const string MyMatchesStatusObject = "MyMatchesStatus";

    /// <summary>
    /// The header shares the row width, so a caption placed at the same x as a row's column stands
    /// above it.
    /// </summary>
    private const float MatchRowWidth = 980, MatchRowHeight = 100;

    /// <summary>"My matches": its button in the top bar and its window, a list of the player's last matches.</summary>
    private static MyMatchesController BuildMyMatches(SceneObject topBar)
    {
        var panel = MenuWindow(MyMatchesObject, new(1040, 580), "My matches");
        var header = new SceneObject("MyMatchesHeader", panel) { LocalPosition = new(0, -236), Size = new(MatchRowWidth, 26) };
        // The x values repeat the column centres in BuildMatchRow; 30 is the middle of the four
        // player slots, which run from -105 to 165. Move a column there and its caption must move
        // too.
        foreach (var (caption, x) in (ReadOnlySpan<(string, float)>)[("When", -410), ("Table", -250), ("Players and places", 30), ("Coins", 318)])
            Text(caption, header, new(x, 0), new(220, 26), caption, 18, Ink.WithAlpha(0.6f), bold: true).Wrap = false;

        var (list, status, notice) = ListWindow(panel, BuildMatchRow(), MyMatchesListObject, new(0, 4), new(MatchRowWidth + 16, 436),
            MyMatchesStatusObject, "MyMatchesNotice", 900);
        var (retryObject, retry) = ButtonObject("MyMatchesRetry", panel, new(0, 60), new(220, 60), ArtCatalog.Button("green"), "Try again", 24);
        retryObject.SetActive(false);
        var spinner = HiddenSpinner("MyMatchesSpinner", panel, new(440, 252), 30, Violet);

        var controller = new SceneObject("MyMatches").AddComponent<MyMatchesController>(c =>
        {
            c.window = panel;
            c.list = list;
            c.status = status;
            c.notice = notice;
            c.retry = retry;
            c.spinner = spinner.SceneObject;
        });
        // Set after the component exists because the callback passes the controller itself on to
        // FillMatchRow, which needs it for the "Watch" button.
        controller.fillRow = (o, m) => FillMatchRow(o, m, controller);
        // Retry goes straight to Fetch, since the window is already showing; the top bar button
        // goes through Open.
        retry.onClick.AddListener(controller.Fetch);
        ButtonObject(MyMatchesButtonObject, topBar, new(-212, 0), new(136, 50), ArtCatalog.Button("blue"), "My matches", 19)
            .Button.onClick.AddListener(controller.Open);
        return controller;
    }

    /// <summary>
    /// A list window's scrolling list of <paramref name="row"/> (kept hidden as its template), its status line in the
    /// middle (hidden) and its notice line at the bottom.
    /// </summary>
    private static (ScrollList List, Label Status, Label Notice) ListWindow(SceneObject panel, SceneObject row, string listName, Vector2 at, Vector2 size,
        string statusName, string noticeName, float noticeWidth)
    {
        var viewport = new SceneObject(listName, panel) { LocalPosition = at, Size = size };
        row.SetParent(viewport);
        // With match rows 100 high, four rows and three gaps of 8 take 424 of the 436 units that
        // window gives its list.
        var list = viewport.AddComponent<ScrollList>(l =>
        {
            l.RowTemplate = row;
            l.Spacing = 8;
            l.Padding = 4;
        });
        row.SetActive(false);
        var status = Text(statusName, panel, new(0, -20), new(800, 60), "", 24, Ink, bold: true);
        status.Wrap = true;
        status.SceneObject.SetActive(false);
        // Unlike the status line, the notice stays active and is invisible only while its text is
        // empty.
        var notice = Text(noticeName, panel, new(0, 252), new(noticeWidth, 30), "", 20, Refusal, bold: true);
        notice.Wrap = false;
        return (list, status, notice);
    }

    /// <summary>A row of a list window, on its field.</summary>
    private static SceneObject ListRow(string name, float width, float height)
    {
        // The row gets no parent here; ListWindow attaches it to the list's viewport.
        var row = new SceneObject(name) { Size = new(width, height) };
        Panel("RowBack", row, Vector2.Zero, new(width, height), ArtCatalog.Field);
        return row;
    }

    /// <summary>One line of text of a list row, cut rather than wrapped.</summary>
    private static Label RowLine(SceneObject row, string name, Vector2 at, float width, float size, Color colour, bool bold)
    {
        var line = Text(name, row, at, new(width, 28), "", size, colour, bold);
        line.Wrap = false;
        return line;
    }

    /// <summary>A row: when, the table, up to four players with picture, name and place, the coins, and "Watch".</summary>
    private static SceneObject BuildMatchRow()
    {
        var row = ListRow("MatchRow", MatchRowWidth, MatchRowHeight);
        Label Line(string name, Vector2 at, float width, float size, Color colour, bool bold) => RowLine(row, name, at, width, size, colour, bold);
        Line("Day", new(-410, -14), 140, 20, Ink, true);
        Line("Time", new(-410, 14), 140, 18, Ink.WithAlpha(0.65f), false);
        Line("Mode", new(-250, -14), 170, 20, Violet, true);
        Line("Kind", new(-250, 14), 170, 17, Ink.WithAlpha(0.65f), false);
        for (int k = 0; k < 4; k++)
        {
            // Slots are centred at x -105, -15, 75 and 165; at 88 wide they leave a gap of 2.
            // FillMatchRow finds them as "Player0" to "Player3".
            var slot = new SceneObject("Player" + k, row) { LocalPosition = new(-105 + k * 90, 0), Size = new(88, 96) };
            // The avatar and the badge below are only starting pictures; FillMatchRow replaces or
            // hides them.
            Panel("Picture", slot, new(0, -14), new(52, 52), ArtCatalog.Avatar(0)).GetComponent<Picture>()!.PreserveAspect = true;
            Panel("Place", slot, new(24, -30), new(28, 32), ArtCatalog.PlaceBadge(1));
            var name = Text("Name", slot, new(0, 30), new(88, 24), "", 15, Ink, bold: true);
            name.Wrap = false;
        }
        Line("Taken", new(318, -14), 130, 18, Ink, false);
        Line("Paid", new(318, 14), 130, 18, Ink, true);
        ButtonObject("Watch", row, new(430, 0), new(100, 54), ArtCatalog.Button("orange"), "Watch", 20);
        return row;
    }

    /// <summary>The table's seats from its match key ("ClassicTwoPlayer500"); 0 when it has none.</summary>
    private static int TableSeats(PastMatch m)
    {
        // The match is case-sensitive, and no word contains another, so the order of the list does
        // not affect the result.
        foreach (var (word, n) in (ReadOnlySpan<(string, int)>)[("TwoPlayer", 2), ("ThreePlayer", 3), ("FourPlayer", 4)])
            if (m.Table.Contains(word, StringComparison.Ordinal))
                return n;
        return 0;
    }

    private static string TableSize(PastMatch m)
    {
        // The larger number wins, so the text never claims fewer seats than people listed: a
        // "FourPlayer" key with two people reads "4 players", while a key without a size word and
        // one person reads "1 player".
        int n = Math.Max(TableSeats(m), m.Players.Count);
        return n.ToString(CultureInfo.InvariantCulture) + (n == 1 ? " player" : " players");
    }

    private static void FillMatchRow(SceneObject row, PastMatch m, MyMatchesController controller)
    {
        // A part that is missing from the row is skipped silently, so a mistyped name shows up
        // only as a line that stays empty.
        void Set(string name, string text)
        {
            if (row.Find(name)?.GetComponent<Label>() is { } l)
                l.Text = text;
        }
        // A match without a date counts as second 0 and shows the start of 1970.
        var when = DateTimeOffset.FromUnixTimeSeconds(m.Date ?? 0).ToLocalTime();
        Set("Day", when.ToString("d MMM yyyy", CultureInfo.InvariantCulture));
        Set("Time", when.ToString("HH:mm", CultureInfo.InvariantCulture));
        Set("Mode", m.Mode.Length > 0 ? m.Mode : "Match");
        Set("Kind", TableSize(m) + (m.Private == "1" ? " · private room" : ""));
        Set("Taken", "Entry " + Mainmenumanager.Coins(m.Taken));
        Set("Paid", (m.Refunded == "1" ? "Refunded " : "Paid ") + Mainmenumanager.Coins(m.Paid));
        // The history lists people; the table's other seats were computer players.
        int seats = Math.Clamp(TableSeats(m), m.Players.Count, 4);
        // The seat count is never below the number of people listed, which also covers a key
        // without a size word. Math.Clamp throws if its lower bound exceeds the upper one, so a
        // match may list at most four people.
        for (int k = 0; k < 4; k++)
        {
            var slot = row.Find("Player" + k)!;
            slot.SetActive(k < seats);
            if (k >= seats)
                continue;
            // Seats past the listed people: a "FourPlayer" match with two people fills slots 0 and
            // 1 from the history and marks 2 and 3 as "Computer", without a place badge.
            if (k >= m.Players.Count)
            {
                if (slot.Find("Name")?.GetComponent<Label>() is { } computer)
                    computer.Text = "Computer";
                // Index 0 is avoided for computer seats; it could come up only when the match
                // lists nobody, and then 1 is used.
                if (slot.Find("Picture")?.GetComponent<Picture>() is { } seatPicture)
                    seatPicture.Sprite = PlayerAvatarController.SeatPicture(null, Math.Max(1, k));
                slot.Find("Place")!.SetActive(false);
                continue;
            }
            var p = m.Players[k];
            if (slot.Find("Name")?.GetComponent<Label>() is { } name)
                name.Text = p.Name;
            if (slot.Find("Picture")?.GetComponent<Picture>() is { } picture)
            {
                // Set before decoding starts, so the slot does not keep its previous picture
                // while, or if, no decoded one arrives.
                picture.Sprite = PlayerAvatarController.SeatPicture(null, k) ?? Avatar.Picture(0);
                Avatar.Decode(p.Avatar, sprite => picture.Sprite = PlayerAvatarController.SeatPicture(sprite, k));
            }
            var badge = slot.Find("Place")!;
            // A null place compares as false, so both null and 0 hide the badge. Places above 4
            // use the badge for 4.
            badge.SetActive(p.Place > 0);
            if (p.Place is int placed and > 0 && badge.GetComponent<Picture>() is { } place)
                place.Sprite = Sprite.Named(ArtCatalog.PlaceBadge(Math.Clamp(placed, 1, 4)));
        }
        var watch = row.Find("Watch")!;
        // Needs both an ended match and an id; otherwise the button is hidden.
        bool watchable = m.Ended == "1" && m.MatchId.Length > 0;
        watch.SetActive(watchable);
        var button = watch.GetComponent<Button>()!;
        // Without this, a row filled a second time would keep its old listener and also open the
        // match it showed before.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => controller.Watch(m));
    }
}
