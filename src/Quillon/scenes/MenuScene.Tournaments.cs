/*
 * Builds the tournament window, which offers three separate things: a list of server tables, the
 * creation of an own room, and a manual entry payment. The table labels are created empty and
 * handed to enroll_tournaments, and each Play button later reads the player count back from its
 * row's label. The room form works through InitMenuScript, which is given the amount field, the
 * error label and two functions that report the chosen player count. Handlers run on a click,
 * after the building is done, so fields assigned near the end are set by the time they are needed.
 */
using System.Numerics;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string TournamentsObject = "TournamentsWindow";
    public const string TournamentsButtonObject = "PlayTournamentsButton";
    public const string TableLowBalanceObject = "TableLowBalance";
    public const string TournamentErrorObject = "TournamentError";
    public const string TournamentAmountObject = "TournamentAmount";
    public const string JoinAmountObject = "JoinAmount";
    public const string JoinAmountPayObject = "JoinAmountPay";

    /// <summary>
    /// The table screen: the eight tournament tables of the game server (name, entry, prize, players, and a play
    /// button each), the low-balance notice, and the creation of an own tournament room (amount, two or four
    /// players) whose code friends type into the code dialog.
    /// </summary>
    private static SceneObject BuildTournaments(InitMenuScript init)
    {
        var panel = MenuWindow(TournamentsObject, new(1040, 640), "Tournaments");
        var list = new SceneObject("TournamentList", panel) { Size = Vector2.Zero };
        // The four arrays share a zero-based row index, while table numbers and row names count
        // from 1.
        var names = new Label?[enroll_tournaments.Tables];
        var fees = new Label?[enroll_tournaments.Tables];
        var prizes = new Label?[enroll_tournaments.Tables];
        var types = new Label?[enroll_tournaments.Tables];
        var low = Text(TableLowBalanceObject, panel, new(0, 40), new(900, 34), "Not enough coins for this table's entry. Pick a smaller table.", 22, Refusal, bold: true).SceneObject;
        low.SetActive(false);

        var table = list.AddComponent<SelectedTabluButtonClicked>(t =>
        {
            t.low_Balance = low;
            t.menu = init;
            // Called when a table's game is to start. GameManager.Instance.Setup is read at that
            // moment, not while the window is built, so the search uses the current setup.
            t.search = () =>
            {
                Ui.HideWindow(panel);
                SearchLaunch.Start(GameManager.Instance.Setup);
            };
        });
        for (int k = 0; k < enroll_tournaments.Tables; k++)
        {
            // Rows 0 to 3 fill the left column and 4 to 7 the right, 70 apart. Row 5 lands at x =
            // 252, y = -236 + 70 = -166. The layout has room for eight: a row with index 8 would
            // fall on top of row 4.
            var at = new Vector2(k < 4 ? -252 : 252, -236 + (k % 4) * 70);
            var row = Panel("Table" + (k + 1), panel, at, new(490, 62), ArtCatalog.Field);
            names[k] = Text("TableName", row, new(-150, -12), new(170, 30), "Table " + (k + 1), 22, Ink, bold: true);
            names[k]!.Alignment = TextAlign.Left;
            types[k] = Text("TablePlayers", row, new(-150, 14), new(170, 24), "", 17, Ink.WithAlpha(0.7f));
            types[k]!.Alignment = TextAlign.Left;
            Text("EntryCaption", row, new(-60, 0), new(50, 30), "Entry", 18, Ink.WithAlpha(0.7f)).Alignment = TextAlign.Right;
            fees[k] = Text("TableFee", row, new(5, 0), new(70, 30), "", 20, Ink, bold: true);
            fees[k]!.Alignment = TextAlign.Left;
            Text("WinCaption", row, new(55, 0), new(40, 30), "Win", 18, Ink.WithAlpha(0.7f)).Alignment = TextAlign.Right;
            prizes[k] = Text("TablePrize", row, new(120, 0), new(80, 30), "", 20, Violet, bold: true);
            prizes[k]!.Alignment = TextAlign.Left;
            // Declared inside the loop so that each Play handler keeps its own table number; k is
            // shared by all rows and would have moved on by the time of a click.
            int number = k + 1;
            ActionButton("TablePlay" + number, row, new(206, 0), new(72, 48), "green", "Play", () =>
            {
                // Runs on every tap, before the check of the type label, so the table's
                // configuration is chosen before a game can start.
                init.ShowGametypeConfiguration(number);
                // The label's text decides whether a game starts: "2p" gives 2 players and "4p"
                // gives 4. While the label is still empty, or holds any other text, the tap goes
                // no further. Changing how the type is displayed would therefore stop the tables
                // from starting.
                if (types[number - 1]!.Text is "2p" or "4p")
                {
                    table.tableNumber = types[number - 1]!.Text == "2p" ? 2 : 4;
                    table.startGame();
                }
            }, 19);
        }
        var spinner = HiddenSpinner("TournamentSpinner", panel, new(0, -236), 44, Violet);
        // Added after the loop, when all label arrays are filled, so the component receives no
        // empty entries.
        list.AddComponent<enroll_tournaments>(e =>
        {
            e.name = names;
            e.Enteryfee = fees;
            e.Prize = prizes;
            e.Type = types;
            e.spinner = spinner.SceneObject;
        });

        // An own tournament room.
        Panel("CreateDivider", panel, new(0, 78), new(940, 3), ArtCatalog.White, Ink.WithAlpha(0.15f));
        Text("CreateCaption", panel, new(0, 108), new(900, 34), "Your own tournament: friends join with the code it shows", 23, Ink, bold: true);
        var amount = Ui.Input(TournamentAmountObject, panel, new(-250, 166), new(260, 60), "Entry coins", ContentType.IntegerNumber, 7,
            sprite: Sprite.Named(ArtCatalog.Field), textColor: Ink);
        // This local lives on in the closures: the choice below writes it, and the twoPlayer and
        // FourPlayer functions read it. Its start value must agree with the option selected first,
        // index 0, which means 2 players.
        int players = 2;
        Choice("TournamentPlayers", panel, new(60, 166), "", ["2 players", "4 players"], 0, i => players = i == 0 ? 2 : 4, optionWidth: 140, captionWidth: 0);
        ActionButton("TournamentCreate", panel, new(380, 166), new(180, 60), "orange", "Create", init.craeteTournament, 24);
        var error = Text(TournamentErrorObject, panel, new(0, 214), new(900, 30), "", 21, Refusal, bold: true);

        // The entry of a tournament held elsewhere, paid by hand: the server takes the typed amount.
        Text("JoinAmountCaption", panel, new(-150, 262), new(420, 30), "Pay a tournament entry by hand:", 20, Ink.WithAlpha(0.75f)).Alignment = TextAlign.Right;
        var joinAmount = Ui.Input(JoinAmountObject, panel, new(160, 262), new(180, 44), "Coins", ContentType.IntegerNumber, 7,
            sprite: Sprite.Named(ArtCatalog.Field), textColor: Ink);
        // Holds the typed amount for the manual payment, apart from the room form, which has its
        // own field.
        var debit = panel.AddComponent<join_amount>(j => j.joinAmount = joinAmount);
        ActionButton(JoinAmountPayObject, panel, new(330, 262), new(120, 44), "blue", "Pay", debit.kat, 20);
        error.SceneObject.SetActive(false);
        init.createtournamentAmount = amount;
        // Both functions look at the variable when called, so they follow later changes of the
        // choice. As it only ever holds 2 or 4, exactly one of them is true.
        init.twoPlayer = () => players == 2;
        init.FourPlayer = () => players == 4;
        init.errorMsg = error;
        init.tablesCanvas = panel;
        // Adds the menu's own return step to the close button that MenuWindow made. The button is
        // found by name, the window's name plus "Close"; if that naming changed, this line would
        // throw while the menu is being built.
        panel.Find(TournamentsObject + "Close")!.GetComponent<Button>()!.onClick.AddListener(init.backToMenuFromTableSelect);
        return panel;
    }
}
