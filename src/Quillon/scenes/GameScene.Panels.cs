/*
 * Builds the prize display on the left and the leave and TIP controls on the right, and runs the
 * leave question. Build creates these objects first, then the match controller, and calls
 * WireSideControls afterwards because the listeners need that controller. The leave button and the
 * back key share OpenLeaveConfirm, which puts a hold on the match controller while the question is
 * open; CloseLeaveConfirm lifts it. Several objects are found again by name, so their names are
 * part of the wiring.
 */
using System.Numerics;
using Quillon.Match;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;
using Quillon.State;

namespace Quillon.Scenes;

public static partial class GameScene
{
    private sealed record PrizeDisplay(SceneObject First, SceneObject Second, Label FirstText, Label SecondText);

    private sealed record SideControls(SceneObject LeaveButton, SceneObject LeaveConfirm, SceneObject TipButton, SceneObject TipPanel);

    /// <summary>The prize of the table on the left between the two left seats.</summary>
    private static PrizeDisplay BuildPrizeDisplay()
    {
        var panel = Panel("PrizeDisplay", null, new(150, 360), new(230, 150), ArtCatalog.DarkPanel);
        Text("Title", panel, new(0, -44), new(210, 34), "PRIZE", 24, Gold, bold: true);
        Text("Mode", panel, new(0, 52), new(210, 26), ModeText(GameManager.Instance), 18, Color.White.WithAlpha(0.75f));

        // Builds one row of place, coin and amount. The label must keep the name "Amount", because
        // the return statement below finds it by that name in both rows.
        SceneObject PrizeLine(string name, Vector2 at, string place)
        {
            var line = new SceneObject(name, panel) { LocalPosition = at, Size = new(210, 44) };
            Text("Place", line, new(-70, 0), new(60, 40), place, 20, Color.White.WithAlpha(0.8f), bold: true);
            Panel("Coin", line, new(-28, 0), new(34, 34), ArtCatalog.Coin);
            var amount = Text("Amount", line, new(48, 0), new(120, 40), "0", 28, Color.White, bold: true);
            amount.Alignment = TextAlign.Left;
            return line;
        }

        var second = PrizeLine("SecondPrize", new(0, 8), "2nd");
        var first = PrizeLine("FirstPrize", new(0, -14), "1st");
        return new PrizeDisplay(first, second, first.Find("Amount")!.GetComponent<Label>()!, second.Find("Amount")!.GetComponent<Label>()!);
    }

    /// <summary>
    /// Joins the mode with a description of the players; a type not listed counts as online. With
    /// local4 the text ends in "4 players, one screen". It is read once while the panel is built,
    /// so a later change of type would not show.
    /// </summary>
    private static string ModeText(GameManager gm)
    {
        string players = gm.type switch
        {
            MyGameType.local => "2 players, one screen",
            MyGameType.local4 => "4 players, one screen",
            MyGameType.comp => "vs computer",
            _ => "online",
        };
        return $"{gm.mode} · {players}";
    }

    /// <summary>Leave (with a confirmation) and the TIP button with its panel, on the right between the two right seats.</summary>
    private static SideControls BuildSideControls()
    {
        var (leave, _) = ButtonObject("LeaveButton", null, new(1130, 330), new(170, 60), ArtCatalog.Button("red"), "Leave", 24);
        var (tip, _) = ButtonObject("TIPButton", null, new(1130, 410), new(170, 60), ArtCatalog.Button("purple"), "TIP", 24);
        tip.SetActive(false);

        var tipPanel = Panel("TIPPanel", null, new(1130, 520), new(250, 120), ArtCatalog.Panel);
        var tipText = Text("Text", tipPanel, Vector2.Zero, new(220, 100),
            "You have finished. The others play on; watch the race or leave for the menu.", 18, Ink);
        tipText.Wrap = true;
        tipPanel.SetActive(false);

        var confirm = new SceneObject("LeaveConfirm") { LocalPosition = Canvas.Center, Size = new(Canvas.Width, Canvas.Height) };
        // The picture covers the whole canvas and blocks taps, so the board and buttons under the
        // question cannot be tapped while it is open.
        confirm.AddComponent<Picture>(p => { p.Color = Color.Black.WithAlpha(0.55f); p.BlocksTaps = true; });
        var box = Panel("Box", confirm, Vector2.Zero, new(480, 250), ArtCatalog.Panel);
        Text("Question", box, new(0, -50), new(440, 50), "Leave this match?", 32, Ink, bold: true);
        Text("Hint", box, new(0, -8), new(440, 30), "It counts as a lost game.", 20, Ink.WithAlpha(0.7f));
        // WireSideControls finds these two by the paths Box/LeaveYes and Box/LeaveNo, so a new
        // name or parent here needs the same change there.
        ButtonObject("LeaveYes", box, new(-105, 65), new(180, 64), ArtCatalog.Button("red"), "Leave");
        ButtonObject("LeaveNo", box, new(105, 65), new(180, 64), ArtCatalog.Button("green"), "Stay");
        confirm.AddComponent<SpriteAnimator>(a => a.AddState(AnimationState.ShowScreen()));
        confirm.SetActive(false);

        return new SideControls(leave, confirm, tip, tipPanel);
    }

    /// <param name="closeOverlay">Closes a window open over the board (chat, catalogs, player info); false when none is.</param>
    private static void WireSideControls(SideControls side, GameGUIController gui, Func<bool> closeOverlay)
    {
        side.LeaveButton.GetComponent<Button>()!.onClick.AddListener(() => OpenLeaveConfirm(side, gui));
        side.LeaveConfirm.Find("Box/LeaveNo")!.GetComponent<Button>()!.onClick.AddListener(() => CloseLeaveConfirm(side, gui));
        side.LeaveConfirm.Find("Box/LeaveYes")!.GetComponent<Button>()!.onClick.AddListener(() =>
        {
            side.LeaveConfirm.SetActive(false);
            gui.LeaveGame(false);
        });
        side.LeaveConfirm.Find("Box/LeaveYes")!.AddComponent<EnterKeyButton>();
        side.TipButton.GetComponent<Button>()!.onClick.AddListener(gui.TIPButton);
        // The back key deals with one thing per press: an advert, then an overlay, then the finish
        // window, then the open question; with none of these it asks to leave. closeOverlay acts
        // as well as answers, so it must stay behind the advert check, which skips it when the
        // advert took the key.
        side.LeaveButton.AddComponent<BackKeyHandler>(h => h.Pressed = () =>
        {
            if (AdvertWindows.TookBackKey(h.Device) || closeOverlay())
                return;
            if (gui.FinishWindowActive)
                gui.LeaveGame1(true);
            else if (side.LeaveConfirm.ActiveSelf)
                CloseLeaveConfirm(side, gui);
            else
                OpenLeaveConfirm(side, gui);
        });
    }

    private static void OpenLeaveConfirm(SideControls side, GameGUIController gui)
    {
        // After finishing, leaving only shows the results again.
        if (gui.iFinished)
        {
            gui.LeaveGame(false);
            return;
        }
        // The hold starts before the question appears, and CloseLeaveConfirm ends it; the finished
        // case above returns early and takes no hold.
        gui.HoldForLeaveQuestion(true);
        side.LeaveConfirm.SetActive(true);
        // Later siblings cover earlier ones, so this lifts the question over windows built after
        // it, such as the finish window.
        side.LeaveConfirm.SetAsLastSibling();
        side.LeaveConfirm.GetComponent<SpriteAnimator>()?.Play("ShowScreen");
    }

    private static void CloseLeaveConfirm(SideControls side, GameGUIController gui)
    {
        side.LeaveConfirm.SetActive(false);
        gui.HoldForLeaveQuestion(false);
    }
}
