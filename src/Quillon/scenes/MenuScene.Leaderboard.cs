/*
 * Builds the panel of the week's winners: a ribbon, a scroll list with one template row, and a
 * notice for when there is nothing to list. It only lays out the parts and fills in no results;
 * the list, the row and the notice go back to the caller together.
 */
using System.Numerics;
using Quillon.Account;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string LeaderboardObject = "LeaderboardList";
    public const string LeaderboardRowObject = "LeaderRow";
    public const string NoDataObject = "LeaderboardNoData";

    /// <summary>
    /// Carries what is needed to fill the board or to switch to the notice.
    /// </summary>
    private sealed record LeaderboardParts(ScrollList List, SceneObject Row, SceneObject NoData);

    /// <summary>This week's winners on the right: a scroll list of rank, name and winnings, or a notice while there are none.</summary>
    private static LeaderboardParts BuildLeaderboard()
    {
        var panel = Panel("LeaderboardPanel", null, new(1110, ColumnsY), new(300, ColumnsHeight), ArtCatalog.Panel);
        // Centred 4 above the panel's top edge, half the height up from its middle, so the ribbon
        // overlaps the border.
        var ribbon = Panel("LeaderboardRibbon", panel, new(0, -ColumnsHeight / 2 - 4), new(260, 76), ArtCatalog.Ribbon);
        var title = Text("LeaderboardTitle", ribbon, new(0, -6), new(220, 52), "This week", 30, Color.White, bold: true);
        title.Outline = true;
        var header = Text("LeaderboardHeader", panel, new(0, -220), new(260, 26), "Top winnings since Monday", 18, Ink.WithAlpha(0.65f));
        header.Wrap = false;

        var row = new SceneObject(LeaderboardRowObject) { Size = new(262, 50) };
        Panel("RowBack", row, Vector2.Zero, new(262, 50), ArtCatalog.Field);
        var badge = Panel("RankBadge", row, new(-104, 0), new(38, 38), ArtCatalog.Circle).GetComponent<Picture>()!;
        // A child of the badge, so the number stays centred on the circle.
        var rank = Text("Rank", badge.SceneObject, Vector2.Zero, new(38, 34), "", 20, Color.White, bold: true);
        rank.Outline = true;
        rank.OutlineColor = Color.Black.WithAlpha(0.35f);
        var name = Text("LeaderName", row, new(-8, 0), new(150, 40), "", 20, Ink, bold: true);
        name.Alignment = TextAlign.Left;
        // A long name stays on one line, since the row is only 50 high.
        name.Wrap = false;
        var amount = Text("LeaderAmount", row, new(82, 0), new(84, 40), "", 19, Violet, bold: true);
        amount.Alignment = TextAlign.Right;
        amount.Wrap = false;
        row.AddComponent<Leaderboard>(l =>
        {
            l.ser_no = rank;
            l.Names = name;
            l.winnings = amount;
            l.rankBadge = badge;
        });

        // Eight rows fit without scrolling: 8 × 50 plus seven gaps of 6 makes 442 of 456.
        var viewport = new SceneObject(LeaderboardObject, panel) { LocalPosition = new(0, 26), Size = new(276, 456) };
        row.SetParent(viewport);
        var list = viewport.AddComponent<ScrollList>(l =>
        {
            l.RowTemplate = row;
            l.Spacing = 6;
            l.Padding = 4;
        });
        // Hidden only after the list has it as RowTemplate, so no blank row is seen.
        row.SetActive(false);

        var noData = new SceneObject(NoDataObject, panel) { LocalPosition = new(0, -40), Size = new(250, 200) };
        Panel("NoDataTrophy", noData, new(0, -50), new(92, 100), ArtCatalog.Trophy, Color.White.WithAlpha(0.55f));
        var text = Text("NoDataText", noData, new(0, 50), new(250, 80), "No winners yet this week. Win a match to top the board!", 20, Ink.WithAlpha(0.75f));
        text.Wrap = true;
        // It lies over the list's area, so it starts hidden and should be shown only while the
        // list is empty.
        noData.SetActive(false);
        return new LeaderboardParts(list, row, noData);
    }
}
