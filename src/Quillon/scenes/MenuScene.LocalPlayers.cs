/*
 * Builds and runs the names window for matches between people sharing one device.
 * BuildLocalPlayers makes one panel with two alternative groups of name fields, hands the fields
 * to a localPlayer component and wraps everything in a LocalPlayersForm. The play panel calls Open
 * with the chosen type and mode, which shows the matching group; the Start button, or submitting a
 * name field, then calls Start, which settles the names in GameManager and launches the match.
 * Open has to come first, because Start reuses the type and mode it stored.
 */
using System.Numerics;
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string LocalPlayersObject = "LocalPlayersWindow";
    public const string LocalStartObject = "LocalPlayersStart";
    /// <summary>The name fields: the other player of a two-player match, and the three others of a four-player one.</summary>
    public const string OtherPlayerField = "OtherPlayerName";
    /// <summary>
    /// Index i goes with "Player i + 2", and the builder reads three entries, so both order and
    /// length matter.
    /// </summary>
    public static readonly string[] OtherPlayerFields = ["OtherPlayerName1", "OtherPlayerName2", "OtherPlayerName3"];

    /// <summary>The same-device names form and the match it starts.</summary>
    private sealed class LocalPlayersForm(SceneObject panel, localPlayer form, SceneObject two, SceneObject four)
    {
        private MyGameType type = MyGameType.local;
        private MyGameMode mode = MyGameMode.Classic;

        public SceneObject Panel => panel;

        public void Open(MyGameType type, MyGameMode mode)
        {
            this.type = type;
            this.mode = mode;
            // Both groups are set on each call, or the one shown by an earlier Open would stay
            // visible. A type other than local and local4 would hide both.
            two.SetActive(type == MyGameType.local);
            four.SetActive(type == MyGameType.local4);
            form.Open();
            Ui.ShowWindow(panel);
        }

        /// <summary>Takes the names (an empty field keeps the seat's usual name) and opens the waiting room, which seats them.</summary>
        public void Start()
        {
            var gm = GameManager.Instance;
            if (type == MyGameType.local)
            {
                // The defaults are laid over whatever GameManager holds after this call, so it has
                // to run before them.
                form.OK();
                gm.Player1 = Or(gm.Player1, "Player 2");
            }
            else
            {
                form.OKAY();
                (gm.Player1, gm.Player2, gm.Player3) = (Or(gm.Player1, "Player 2"), Or(gm.Player2, "Player 3"), Or(gm.Player3, "Player 4"));
            }
            Ui.HideWindow(panel);
            SearchLaunch.Start(new MatchSetup(type, mode, 0));
        }

        /// <summary>
        /// Null, empty or blank text gives the fallback; "  Ann " gives "Ann".
        /// </summary>
        private static string Or(string? typed, string fallback) => string.IsNullOrWhiteSpace(typed) ? fallback : typed.Trim();
    }

    private static LocalPlayersForm BuildLocalPlayers()
    {
        var panel = MenuWindow(LocalPlayersObject, new(600, 470), "Who is playing?");
        Label MeRow(SceneObject parent, string name)
        {
            var row = Panel(name + "Row", parent, new(0, -150), new(460, 56), ArtCatalog.Field);
            Text(name + "Caption", row, new(-150, 0), new(140, 44), "You", 22, Ink.WithAlpha(0.7f), bold: true).Alignment = TextAlign.Left;
            var label = Text(name, row, new(50, 0), new(300, 44), "", 24, Ink, bold: true);
            label.Alignment = TextAlign.Left;
            return label;
        }

        InputField NameField(string name, SceneObject parent, float y, string placeholder) =>
            Ui.Input(name, parent, new(0, y), new(460, 56), placeholder, characterLimit: EditProfileController.NameLimit,
                sprite: Sprite.Named(ArtCatalog.Field), textColor: Ink);

        var two = new SceneObject("TwoPlayerNames", panel) { Size = new(600, 300) };
        var meTwo = MeRow(two, "LocalMyName");
        var other = NameField(OtherPlayerField, two, -82, "Player 2");
        var four = new SceneObject("FourPlayerNames", panel) { Size = new(600, 300) };
        var meFour = MeRow(four, "LocalMyName4");
        var fields = new InputField[3];
        // The fields land at y -82, -14 and 54 with the placeholders "Player 2" to "Player 4", the
        // same names Start falls back to.
        for (int i = 0; i < 3; i++)
            fields[i] = NameField(OtherPlayerFields[i], four, -82 + i * 68, "Player " + (i + 2));

        var holder = new SceneObject("LocalPlayers") { Size = Vector2.Zero };
        var form = holder.AddComponent<localPlayer>(c =>
        {
            // These members differ only by case: Myname and player1 belong to the two-player
            // group, MyName and Player1 to the four-player one. Each pair shares a type, so a swap
            // would still compile.
            c.Myname = meTwo;
            c.MyName = meFour;
            c.player1 = other;
            c.Player1 = fields[0];
            c.Player2 = fields[1];
            c.Player3 = fields[2];
        });
        var localForm = new LocalPlayersForm(panel, form, two, four);
        // Submitting in a field of either group does the same as the Start button; Start itself
        // picks the branch from the stored type.
        foreach (var field in (InputField[])[other, .. fields])
            field.onSubmit.AddListener(_ => localForm.Start());
        ActionButton(LocalStartObject, panel, new(0, 186), new(260, 66), "green", "Start", localForm.Start, 28);
        Text("LocalHint", panel, new(0, 132), new(520, 30), "Take turns with the mouse on this screen.", 19, Ink.WithAlpha(0.7f));
        return localForm;
    }
}
