/*
 * Builds the results window of the game screen and connects its buttons, in two passes.
 * BuildFinishWindow makes the objects before the match controller exists and leaves them inactive;
 * WireFinishWindow runs once that controller is there, since leaving and the dice proof go through
 * it. Between them, GameFinishWindowController receives the parts in a FinishWindowView whose
 * arrays are indexed by place, from 0. The second pass finds the panel and its buttons by name, so
 * a name changed in one pass must change in the other.
 */
using System.Numerics;
using Quillon.Match;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;
using Quillon.State;
using Quillon.Wallet;

namespace Quillon.Scenes;

public static partial class GameScene
{
    public const int FinishRows = 4;
    public const string VideoOfferObject = "VideoOffer";

    /// <summary>The results window: a row per place (badge, picture, name, prize), and the way back.</summary>
    private static SceneObject BuildFinishWindow()
    {
        var window = new SceneObject("GameFinishWindow") { LocalPosition = Canvas.Center, Size = new(Canvas.Width, Canvas.Height) };
        window.AddComponent<Picture>(p => { p.Color = Color.Black.WithAlpha(0.6f); p.BlocksTaps = true; });

        // The panel fits the players at the table: a row each, at least two, and room for the video offer where
        // adverts stand (a game that went through the menu).
        int shown = Math.Clamp(GameManager.Instance.opponentsIDs.Count(id => id != null), 2, FinishRows);
        bool offers = Admob.Instance != null;
        // Four players with the offer give 240 + 4 * 92 = 608, so top is -304; two without it give
        // 376 and -188. Y grows downwards from the panel's centre, and the parts below are placed
        // from top so that they follow the height.
        float height = (offers ? 240 : 192) + shown * 92;
        float top = -height / 2;
        var panel = Panel("FinishPanel", window, new(0, 10), new(640, height), ArtCatalog.Panel);
        panel.AddComponent<SpriteAnimator>(a => a.AddState(AnimationState.ShowScreen()));
        var ribbon = Panel("Ribbon", panel, new(0, top + 10), new(380, 84), ArtCatalog.Ribbon);
        Text("Title", ribbon, new(0, -6), new(340, 60), "Results", 36, Color.White, bold: true).Outline = true;

        var rows = new SceneObject[FinishRows];
        var images = new Picture[FinishRows];
        var names = new Label[FinishRows];
        var backgrounds = new SceneObject[FinishRows];
        var places = new SceneObject[FinishRows];
        var prizeBadges = new List<SceneObject>();
        var prizeTexts = new List<Label>();
        // Rows are made for all four places even when the panel has height for fewer, so the row
        // arrays have no null entries.
        for (int r = 0; r < FinishRows; r++)
        {
            var row = new SceneObject("FinishRow" + r, panel) { LocalPosition = new(0, top + 115 + r * 92), Size = new(560, 82) };
            // The highlight lies under the plate and is slightly larger, so it shows as a gold
            // rim, 6 wide at the sides and 4 above and below.
            var back = new SceneObject("Highlight", row) { Size = new(560, 82) };
            back.AddComponent<Picture>(p => { p.Color = Gold.WithAlpha(0.45f); p.CornerRadius = 18; });
            back.SetActive(false);
            var plate = new SceneObject("Plate", row) { Size = new(548, 74) };
            plate.AddComponent<Picture>(p => { p.Color = Color.White.WithAlpha(0.55f); p.CornerRadius = 16; });
            places[r] = Panel("Place", row, new(-232, 0), new(58, 64), ArtCatalog.PlaceBadge(r + 1));
            var avatar = Panel("Avatar", row, new(-160, 0), new(66, 66), ArtCatalog.Avatar(0));
            images[r] = avatar.GetComponent<Picture>()!;
            images[r].PreserveAspect = true;
            names[r] = Text("Name", row, new(10, 0), new(240, 50), "", 28, Ink, bold: true);
            names[r].Alignment = TextAlign.Left;
            // Only the first two places have a prize badge: the prize lists end at index 1 while
            // the other arrays run to 3.
            if (r < 2)
            {
                var badge = new SceneObject("Prize", row) { LocalPosition = new(200, 0), Size = new(140, 50) };
                badge.AddComponent<Picture>(p => { p.Color = Ink.WithAlpha(0.85f); p.CornerRadius = 25; });
                Panel("Coin", badge, new(-46, 0), new(34, 34), ArtCatalog.Coin);
                var amount = Text("Amount", badge, new(16, 0), new(90, 44), "0", 24, Gold, bold: true);
                prizeBadges.Add(badge);
                prizeTexts.Add(amount);
            }
            rows[r] = row;
            backgrounds[r] = back;
        }

        // The bottom edge is at -top, so the buttons' centres lie 45 above it, at 259 in a panel
        // 608 high.
        float buttons = -top - 45;
        ButtonObject("FinishLeave", panel, new(-130, buttons), new(230, 70), ArtCatalog.Button("blue"), "Back to menu");
        ButtonObject("PlayAgain", panel, new(130, buttons), new(230, 70), ArtCatalog.Button("green"), "Play again");
        var (verify, _) = ButtonObject("VerifyDice", panel, new(254, top + 30), new(120, 42), ArtCatalog.Button("orange"), "Verify dice", 18);
        // The video offer stands between the places and the way back, once the places have been seen.
        Button? offerButton = null;
        Label? offerText = null;
        if (offers)
        {
            // The last shown row ends 41 (half its height) below its centre. With four players
            // that is 128 and the buttons begin at 224, so the offer is centred at 176 with 21
            // free on either side.
            float rowsEnd = top + 115 + (shown - 1) * 92 + 41, buttonsTop = buttons - 35;
            (var offer, offerButton) = ButtonObject(VideoOfferObject, panel, new(0, (rowsEnd + buttonsTop) / 2), new(360, 54), ArtCatalog.Button("purple"), "", 24);
            Panel("Coin", offer, new(-146, 0), new(36, 36), ArtCatalog.Coin);
            offerText = Text("Text", offer, new(18, 0), new(290, 48), "", 24, Color.White, bold: true);
            offerText.Outline = true;
            offerText.OutlineColor = Color.FromBytes(0, 0, 0, 90);
        }
        // The verdict hangs on the window, not the panel, so the panel's own offset of 10 is added
        // to put it 32 above the panel's top edge.
        var verdict = Text("DiceVerdict", window, new(0, 10 + top - 32), new(760, 40), "", 24, Color.White, bold: true);
        verdict.Outline = true;
        verdict.SceneObject.SetActive(false);

        // Without adverts the two video fields stay null, and code using the view has to allow for
        // that.
        window.AddComponent<GameFinishWindowController>(c => c.view = new FinishWindowView
        {
            Window = window,
            AvatarsMain = rows,
            AvatarsImage = images,
            Names = names,
            Backgrounds = backgrounds,
            placeIndicators = places,
            PrizeMainObjects = [.. prizeBadges],
            prizeText = [.. prizeTexts],
            verifyText = verdict,
            verifyButton = verify,
            videoOffer = offerButton,
            videoOfferText = offerText,
        });
        window.SetActive(false);
        return window;
    }

    private static void WireFinishWindow(SceneObject window, GameGUIController gui)
    {
        var panel = window.Find("FinishPanel")!;
        panel.Find("FinishLeave")!.GetComponent<Button>()!.onClick.AddListener(() => gui.LeaveGame1(true));
        var verify = panel.Find("VerifyDice")!;
        var controller = window.GetComponent<GameFinishWindowController>()!;
        controller.diceProof = gui.DiceProof;
        verify.GetComponent<Button>()!.onClick.AddListener(controller.VerifyDice);
        var again = panel.Find("PlayAgain")!;
        // The options are read once, while the scene is built, and the handler keeps them. A quick
        // game takes precedence over a searched table.
        if (QuickPlay.Last is { } options)
            again.GetComponent<Button>()!.onClick.AddListener(() => QuickPlay.Start(options));
        else if (SearchLaunch.IsLastTable(GameManager.Instance))
            again.GetComponent<Button>()!.onClick.AddListener(() => SearchLaunch.PlayAgain(gui, controller));
        else
        {
            // With nothing to repeat, the button goes and the leave button moves from x -130 to
            // the middle.
            again.SetActive(false);
            var leave = panel.Find("FinishLeave")!;
            leave.LocalPosition = leave.LocalPosition with { X = 0 };
        }
    }
}
