/*
 * Builds two menu windows: the match configuration screen and the dialog for joining by code. Each
 * method lays out its window, puts a controller on a separate holder object, gives it the parts
 * through a view object, and then connects the buttons to the controller's methods. The code
 * dialog has to be built first, because BuildConfiguration takes its controller for the "Join with
 * a code" button. Parts that depend on the match type or on a reply start inactive, and the
 * controllers receive them in order to switch them.
 */
using System.Numerics;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    /// <summary>
    /// Also the prefix of the window's own parts: BuildConfiguration finds the ribbon, title and
    /// close button by this name plus a suffix.
    /// </summary>
    public const string ConfigurationObject = "GameConfiguration";
    public const string ConfigurationStartObject = "ConfigurationStart";
    public const string LowBalanceObject = "LowBalance";
    public const string FreeRowObject = "FreeRow";
    public const string PrivateCodeObject = "PrivateCodeDialog";
    public const string CodeFieldObject = "PrivateCodeField";
    public const string CodeMessageObject = "PrivateCodeMessage";
    public const string CodeFailedObject = "PrivateCodeFailed";

    /// <summary>
    /// The configuration screen every match type passes: the rule mode, the entry amount with minus and plus, what
    /// the table takes and pays, the way to a room code for private rooms, the low-balance notice and the start.
    /// </summary>
    private static GameConfigrationController BuildConfiguration(EnterPrivateCodeDialogController codeDialog, Action<MatchSetup> launch)
    {
        var panel = MenuWindow(ConfigurationObject, new(720, 560), "Private Room");
        // The title sits inside the ribbon, so it takes two lookups. Both must succeed: a renamed
        // part stops the scene from being built with a null reference.
        var title = panel.Find(ConfigurationObject + "Ribbon")!.Find(ConfigurationObject + "Title")!.GetComponent<Label>()!;

        Text("ModeCaption", panel, new(0, -212), new(600, 34), "Rules", 24, Ink, bold: true);
        string[] modeNames = ["Classic", "Quick", "Master"];
        var toggles = new List<Button>();
        for (int i = 0; i < modeNames.Length; i++)
        {
            // Three buttons 180 wide, 200 apart, leave gaps of 20. Classic starts orange, the same
            // picture the view gets as toggleOn, so the first look agrees with the controller's
            // pictures.
            var (_, b) = ButtonObject("Mode" + modeNames[i], panel, new(-200 + i * 200, -164), new(180, 54), ArtCatalog.Button(i == 0 ? "orange" : "grey"), modeNames[i], 22);
            // The list keeps the order of modeNames: 0 is Classic, 1 Quick, 2 Master. Reordering
            // the names reorders what the controller receives.
            toggles.Add(b);
        }
        Text("ModeHint", panel, new(0, -118), new(640, 28), "Classic: all four pawns home · Quick: the first pawn home wins · Master: the hardest rules", 16, Ink.WithAlpha(0.65f));

        // The amount row stands at the panel's centre, so its parts keep the panel's coordinates.
        var bidRow = new SceneObject("BidRow", panel) { Size = new(640, 0) };
        Text("BidCaption", bidRow, new(0, -72), new(600, 34), "Table", 24, Ink, bold: true);
        var (_, minusButton) = ButtonObject("BidMinus", bidRow, new(-170, -14), new(80, 70), ArtCatalog.Button("red"), "-", 44);
        var (_, plusButton) = ButtonObject("BidPlus", bidRow, new(170, -14), new(80, 70), ArtCatalog.Button("green"), "+", 40);
        var field = Panel("BidField", bidRow, new(0, -14), new(220, 70), ArtCatalog.Field);
        Panel("BidCoin", field, new(-76, 0), new(40, 40), ArtCatalog.Coin);
        var bid = Text("BidText", field, new(16, 0), new(160, 60), "500", 36, Ink, bold: true);
        // A child of the panel, not of the amount row, so switching bidRow off does not hide it.
        var prize = Text("PrizeText", panel, new(0, 50), new(640, 40), "", 26, Violet, bold: true);
        // Covers y -80 to 60, the same area as the amount row. The view holds both rows so that
        // one can stand in place of the other; this one starts hidden.
        var free = new SceneObject(FreeRowObject, panel) { LocalPosition = new(0, -10), Size = new(560, 140) };
        free.AddComponent<Picture>(p => { p.Color = Violet.WithAlpha(0.08f); p.CornerRadius = 24; });
        Text("FreeTitle", free, new(0, -26), new(540, 48), "Nothing at stake", 34, Violet, bold: true);
        Text("FreeHint", free, new(0, 26), new(540, 34), "Everyone plays on this screen; no coins change hands.", 21, Ink.WithAlpha(0.75f));
        free.SetActive(false);

        var join = new SceneObject("PrivateRoomJoin", panel) { LocalPosition = new(0, 112), Size = new(640, 60) };
        // Right-aligned so that the words end next to the button: the caption's box ends at x 25
        // and the button begins at 35.
        Text("JoinCaption", join, new(-125, 0), new(300, 40), "Got a code from a friend?", 21, Ink.WithAlpha(0.8f)).Alignment = TextAlign.Right;
        ActionButton("JoinWithCode", join, new(155, 0), new(240, 54), "blue", "Join with a code", codeDialog.Open, 22);
        join.SetActive(false);

        var low = Panel(LowBalanceObject, panel, new(0, 160), new(620, 50), ArtCatalog.White, Refusal.WithAlpha(0.12f));
        Text("LowBalanceText", low, Vector2.Zero, new(600, 44), "Not enough coins for this table. Choose a lower amount.", 22, Refusal, bold: true);
        low.SetActive(false);

        // Gets no action yet, because the controller that handles the click is created further
        // down.
        var (_, startButton) = ButtonObject(ConfigurationStartObject, panel, new(0, 222), new(280, 70), ArtCatalog.Button("green"), "Play", 30);

        // The holder stands outside the window, so hiding the panel does not deactivate the
        // controller.
        var holder = new SceneObject("GameConfigurationScreen") { Size = Vector2.Zero };
        var config = holder.AddComponent<GameConfigrationController>(c =>
        {
            c.view = new ConfigurationView
            {
                TitleText = title,
                bidText = bid,
                prizeText = prize,
                MinusButton = minusButton,
                PlusButton = plusButton,
                Toggles = toggles,
                toggleOn = Sprite.Named(ArtCatalog.Button("orange")),
                toggleOff = Sprite.Named(ArtCatalog.Button("grey")),
                privateRoomJoin = join,
                lowbalance = low,
                window = panel,
                bidRow = bidRow,
                freeRow = free,
            };
            c.launch = launch;
        });
        // These listeners are methods of the new component, so they can only be added once
        // AddComponent has returned it.
        minusButton.onClick.AddListener(config.DecreaseBid);
        plusButton.onClick.AddListener(config.IncreaseBid);
        startButton.onClick.AddListener(config.startGame);
        panel.Find(ConfigurationObject + "Close")!.GetComponent<Button>()!.onClick.AddListener(config.HideThisScreen);
        return config;
    }

    /// <summary>The code dialog: a code page (entry, look-up, its message) and a detail page (the room, join).</summary>
    private static EnterPrivateCodeDialogController BuildCodeDialog()
    {
        var panel = MenuWindow(PrivateCodeObject, new(620, 440), "Join a room");
        // Code page and detail page have the same size and place in the window, so only one should
        // be active at a time; the dialog starts on this one.
        var codePage = new SceneObject("CodePanel", panel) { Size = new(620, 440) };
        Text("CodeCaption", codePage, new(0, -120), new(540, 34), "Type the eight-digit code your friend sees, or a replay code", 22, Ink);
        // Standard content rather than digits only, since the field takes replay codes as well as
        // room codes. The length limit is the controller's own constant, which keeps the field in
        // line with it.
        var field = Ui.Input(CodeFieldObject, codePage, new(0, -56), new(360, 64), "Room or replay code", ContentType.Standard, EnterPrivateCodeDialogController.CodeLength,
            sprite: Sprite.Named(ArtCatalog.Field), textColor: Ink);
        var message = Text(CodeMessageObject, codePage, new(0, 14), new(540, 36), "", 22, Refusal, bold: true);
        message.SceneObject.SetActive(false);
        // Shares its place with the message above, so the two are meant to take turns; both start
        // hidden.
        var spinner = HiddenSpinner("CodeSpinner", codePage, new(0, 14), 36, Violet);
        var detailPage = new SceneObject("DetailPanel", panel) { Size = new(620, 440) };
        // Makes one empty line of the detail page. The four calls step down by 42, from -130 to
        // -4, and the controller receives the labels to fill.
        Label Line(string name, float y) => Text(name, detailPage, new(0, y), new(520, 36), "", 24, Ink, bold: true);
        var name = Line("RoomOwner", -130);
        var amount = Line("RoomAmount", -88);
        var id = Line("RoomCode", -46);
        var players = Line("RoomPlayers", -4);
        detailPage.SetActive(false);

        // Attached to the window rather than to a page, so it can show over either one. It covers
        // y 40 to 100, between the message (ending at 32) and the buttons (starting at 117).
        var failed = Panel(CodeFailedObject, panel, new(0, 70), new(560, 60), ArtCatalog.White, Refusal.WithAlpha(0.12f));
        var errorText = Text("CodeFailedText", failed, Vector2.Zero, new(540, 56), EnterPrivateCodeDialogController.GameOver, 20, Refusal, bold: true);
        errorText.Wrap = true;
        failed.SetActive(false);

        var holder = new SceneObject("PrivateCode") { Size = Vector2.Zero };
        var dialog = holder.AddComponent<EnterPrivateCodeDialogController>(c =>
        {
            c.view = new PrivateCodeView
            {
                field = field,
                confirmationText = message,
                codePanel = codePage,
                detailPanel = detailPage,
                c_name = name,
                t_amount = amount,
                r_Id = id,
                t_player = players,
                failedDialog = failed,
                errorText = errorText,
                window = panel,
                spinner = spinner.SceneObject,
            };

        });
        // Set after the component exists, because the button's action is a method of that
        // component. Until this line runs lookUpButton is not assigned, so code that runs while
        // the component is being added can't rely on it.
        dialog.lookUpButton = ActionButton("CodeLookUp", codePage, new(0, 150), new(260, 66), "blue", "Find room", dialog.GetRoomDetail, 26);
        // Enter does the same as "Find room". The submitted text is dropped because the controller
        // has the field itself in its view.
        field.onSubmit.AddListener(_ => dialog.GetRoomDetail());
        ActionButton("CodeJoin", detailPage, new(110, 150), new(200, 66), "green", "Join", dialog.JoinByRoomID, 26);
        // Uses the same Open as the configuration screen's join button, so Open must also work
        // from the detail page, with the window already showing.
        ActionButton("CodeBack", detailPage, new(-110, 150), new(200, 66), "grey", "Other code", dialog.Open, 24);
        return dialog;
    }
}
