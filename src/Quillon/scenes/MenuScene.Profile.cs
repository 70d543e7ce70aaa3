/*
 * Builds the player-info window and the profile editor behind it, and wires both to their
 * controllers. The editor has to exist first, because the info window takes its controller and
 * opens it from the edit button. Each builder creates the labels and buttons, hands them to a
 * controller through its setup callback, and then attaches the click handlers that need that
 * controller. The editor also receives the name and picture objects of the top bar and the player
 * card, so it can reach those places as well as its own window.
 */
using System.Numerics;
using Quillon.Account;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string PlayerInfoObject = "PlayerInfoWindow";
    public const string EditProfileObject = "EditProfileWindow";
    public const string EditNameObject = "EditName";
    public const string EditMessageObject = "EditMessage";

    /// <summary>The name of picture button <paramref name="button"/> (0 to 19) of the profile editor.</summary>
    public static string PictureButton(int button) => "ProfilePicture" + button;

    /// <summary>The player-info window: picture, name, games, invite code, and the way to the profile editor.</summary>
    private static PlayerInfoController BuildPlayerInfo(EditProfileController editor)
    {
        var panel = MenuWindow(PlayerInfoObject, new(520, 450), "Your profile");
        Panel("InfoAvatar", panel, new(0, -120), new(112, 112), ArtCatalog.Avatar(0));
        Panel("InfoAvatarFrame", panel, new(0, -120), new(140, 140), ArtCatalog.AvatarFrame);
        var name = Text("InfoName", panel, new(0, -28), new(440, 44), "", 32, Ink, bold: true);
        // Keeps the name on one line, since the stat tiles begin just below it.
        name.Wrap = false;

        // Makes one stat tile with a dimmed caption above a value, and returns only the value
        // label, which starts empty until the controller fills it.
        Label Stat(string objectName, float x, string caption)
        {
            var tile = Panel(objectName + "Tile", panel, new(x, 50), new(130, 80), ArtCatalog.Field);
            Text(objectName + "Caption", tile, new(0, 21), new(120, 24), caption, 18, Ink.WithAlpha(0.7f));
            return Text(objectName, tile, new(0, -10), new(120, 40), "", 32, Violet, bold: true);
        }
        var games = Stat("InfoGames", -145, "Played");
        var wins = Stat("InfoWins", 0, "Won");
        // Built by hand instead of through Stat because a code needs a smaller font and a slightly
        // wider label than a number; it still fills the third place of the row, at x 145.
        var codeTile = Panel("InfoCodeTile", panel, new(145, 50), new(130, 80), ArtCatalog.Field);
        Text("InfoCodeCaption", codeTile, new(0, 21), new(120, 24), "Invite code", 18, Ink.WithAlpha(0.7f));
        var code = Text("InfoCode", codeTile, new(0, -10), new(124, 40), "", 20, Ink, bold: true);

        var edit = ActionButton("EditProfileButton", panel, new(0, 150), new(260, 64), "green", "Edit profile", () => { });
        // Shares its position and size with the edit button, so only one of the two may be active
        // at a time. This one starts hidden, and the controller receives both objects.
        var friend = ActionButton("AddFriendButton", panel, new(0, 150), new(260, 64), "blue", "Add friend", () => { });
        friend.SceneObject.SetActive(false);

        var holder = new SceneObject("PlayerInfo") { Size = Vector2.Zero };
        var info = holder.AddComponent<PlayerInfoController>(c =>
        {
            c.window = panel;
            c.playername = name;
            c.avatar = panel.Find("InfoAvatar")!.GetComponent<Picture>();
            c.addFriendButton = friend.SceneObject;
            c.editProfileButton = edit.SceneObject;
            c.gamesValue = games;
            c.winsValue = wins;
            c.referralValue = code;
        });
        // The editor opens in the callback of HideWindow, so the two windows follow one another.
        // Open runs before ShowWindow so the editor is prepared before it appears. The lookup of
        // "Panel" works because the editor component sits on the parent of its window panel.
        edit.onClick.AddListener(() => Ui.HideWindow(panel, () =>
        {
            editor.Open();
            Ui.ShowWindow(editor.SceneObject.Find("Panel")!);
        }));
        return info;
    }

    /// <summary>The profile editor: the name field, the twenty pictures with their selection frames, and save.</summary>
    private static EditProfileController BuildProfileEditor(TopBar top, PlayerCard card)
    {
        var panel = MenuWindow(EditProfileObject, new(900, 520), "Edit profile");
        Text("EditNameCaption", panel, new(-300, -176), new(160, 40), "Name", 26, Ink, bold: true).Alignment = TextAlign.Right;
        var field = Ui.Input(EditNameObject, panel, new(20, -176), new(440, 60), "Your name", characterLimit: EditProfileController.NameLimit,
            sprite: Sprite.Named(ArtCatalog.Field), textColor: Ink);
        Text("EditPictureCaption", panel, new(0, -112), new(700, 32), "Choose your picture", 24, Ink, bold: true);

        // Never meant to be seen: this tiny inactive label only carries text for the editor, which
        // gets it as avtarurl.
        var code = Text("AvatarCode", panel, Vector2.Zero, new(10, 10), "", 1, Ink);
        code.SceneObject.SetActive(false);

        // Frames, buttons and PictureCodes share one index, so entry i means the same picture in
        // all three.
        var frames = new SceneObject[EditProfileController.PictureCodes.Length];
        var pictureButtons = new Button[frames.Length];
        for (int i = 0; i < frames.Length; i++)
        {
            // The codes are text and must be plain integers; anything else throws here and stops
            // the building of the menu.
            int picture = int.Parse(EditProfileController.PictureCodes[i], System.Globalization.CultureInfo.InvariantCulture);
            // Ten pictures to a row, 80 apart, with rows 88 apart. Picture 13 falls in column 3 of
            // the second row: x = -360 + 3 * 80 = -120, y = -46 + 88 = 42.
            var at = new Vector2(-360 + i % 10 * 80, -46 + i / 10 * 88);
            // Button names count from 0 through PictureButton, while the ring names below count
            // from 1.
            var (_, button) = ButtonObject(PictureButton(i), panel, at, new(72, 72), ArtCatalog.Avatar(picture), "");
            pictureButtons[i] = button;
            // The gold ring of the chosen picture lies over it (a picture takes no taps).
            frames[i] = Panel("Boarder" + (i + 1), panel, at, new(94, 94), ArtCatalog.AvatarFrame);
            frames[i].SetActive(false);
        }

        var message = Text(EditMessageObject, panel, new(0, 118), new(760, 34), "", 22, Refusal, bold: true);
        message.SceneObject.SetActive(false);
        var spinner = HiddenSpinner("EditSpinner", panel, new(-280, 186), 40, Violet);
        // The click action is empty because the editor does not exist yet; its handler is added
        // once the component is made.
        var save = ActionButton("EditSave", panel, new(-120, 186), new(240, 64), "green", "Save", () => { }, 28);
        ActionButton("EditCancel", panel, new(120, 186), new(200, 64), "grey", "Cancel", () => Ui.HideWindow(panel), 26);

        // The component goes on the panel's parent, and the info window relies on this when it
        // looks up "Panel" beneath the editor's object.
        var editor = panel.Parent!.AddComponent<EditProfileController>(c =>
        {
            c.view = new ProfileEditorView
            {
                editName = field,
                avtarurl = code,
                PlayerName = top.Name,
                PlayerName1 = card.Name,
                AvatarMain = top.Avatar,
                AvatarMain1 = card.Avatar,
                boarders = frames,
                message = message,
                saveButton = save,
                spinner = spinner,
            };
            c.saved = () => Ui.HideWindow(panel);
        });
        save.onClick.AddListener(editor.SaveAndSend);
        // Submitting the name field saves just as the button does. The submitted text is ignored
        // here because the editor holds the field itself.
        field.onSubmit.AddListener(_ => editor.SaveAndSend());
        for (int i = 0; i < pictureButtons.Length; i++)
        {
            // Each handler needs its own copy: a for loop has a single i, so handlers that
            // captured it would all pass the final value, the number of pictures.
            int index = i;
            pictureButtons[i].onClick.AddListener(() => editor.ima(index));
        }
        return editor;
    }
}
