/*
 * Covers what the menu does around matches on one computer: configuring and naming local players,
 * seating them, playing again, pausing, quitting, and which dialog receives Escape or Enter. Most
 * tests begin with InMenu, which gives a MatchDriver standing in the menu, and go on through
 * MenuPlay's taps. The driver's Game and Gui then show what the match was given. Time is moved by
 * hand with Advance and AdvanceUntil; only the failing online start waits on the network through
 * PumpUntil.
 */
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Tests.Match;

namespace Quillon.Tests.Scenes;

/// <summary>The menu's play panel: matches on this computer, the quit question, and the way back after a match.</summary>
public sealed class MenuPlayPanelTests
{
    /// <summary>
    /// Registers both scenes before loading the menu, because starting a local table later loads
    /// the game scene by name. The one frame lets the menu run once before a test taps anything.
    /// The caller disposes of the driver.
    /// </summary>
    private static MatchDriver InMenu(int seed = 1)
    {
        var d = new MatchDriver(seed);
        d.Host.Run(() =>
        {
            MenuScene.Register();
            GameScene.Register();
        });
        d.Host.LoadScene(MenuScene.Name);
        d.Host.Frames(1);
        return d;
    }

    /// <summary>
    /// An empty mode means that no mode button is tapped, which must give Classic. The last value
    /// lists the ids of the other seats, separated by spaces, so its length also gives the size of
    /// the table.
    /// </summary>
    [Theory]
    [InlineData("", "PlayLocal2Button", MyGameType.local, MyGameMode.Classic, "_LOCAL0")]
    [InlineData("ModeQuick", "PlayLocal4Button", MyGameType.local4, MyGameMode.Quick, "_LOCAL0 _LOCAL1 _LOCAL2")]
    public void People_on_this_computer_go_through_the_waiting_room_to_their_table_with_nothing_at_stake(string mode, string button, MyGameType type, MyGameMode chosen, string others)
    {
        using var d = InMenu();
        var host = d.Host;
        MenuPlay.Configure(host, button, mode.Length > 0 ? mode : null);
        Assert.Equal("local Multiplayer", host.Text("GameConfigurationTitle"));
        Assert.False(host.IsVisible("BidRow"));
        Assert.True(host.IsVisible(MenuScene.FreeRowObject));
        Assert.False(host.IsVisible("PrizeText"));
        host.Tap(MenuScene.ConfigurationStartObject);
        host.Advance(0.5);
        host.Tap(MenuScene.LocalStartObject);
        host.Frames(1);

        // The same-device waiting screen: no room, no entry, no prize; the others are seated one by one.
        Assert.True(host.IsVisible(MenuScene.WaitingRoomObject));
        Assert.True(host.IsVisible("LocalPanel"));
        Assert.False(host.IsVisible("OnlinePanel"));
        Assert.False(host.IsVisible("RightCoins"));
        Assert.Equal(0, d.Game.payoutCoins);
        var seats = others.Split(' ');
        // Slots count the other players from 0: one other player ends at Slot0, three end at
        // Slot2.
        host.AdvanceUntil(() => host.IsVisible("Slot" + (seats.Length - 1)), MenuPlay.SeatingSeconds, "last seat");
        // Filling the last seat does not change the scene at once. The menu stays active for a
        // moment, and the match gets up to three more seconds to begin.
        Assert.Equal(MenuScene.Name, host.Device.Scenes.ActiveScene);
        host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, 3, "first turn");

        var gm = d.Game;
        Assert.Equal(GameScene.Name, host.Device.Scenes.ActiveScene);
        Assert.Equal(type, gm.type);
        Assert.Equal(chosen, gm.mode);
        // Unused places are null and are filtered out, so a table for two compares two ids and a
        // table for four compares all of them.
        Assert.Equal([SearchLaunch.LocalScreenId, .. seats], gm.opponentsIDs.Where(id => id != null));
        Assert.Equal(seats.Length + 1, d.Gui.playerObjects.Count);
        // A local match runs without a network room, even though it passes through the same
        // waiting room window as online tables.
        Assert.Null(host.Run(() => MatchNetwork.Room));
    }

    /// <summary>
    /// Typed names are separated by "|", one for each field. A field left empty or holding only a
    /// space falls back to the seat's number: in "Ann| |Cy" the second field belongs to the third
    /// player and becomes "Player 3".
    /// </summary>
    [Theory]
    [InlineData("PlayLocal2Button", "Ann|", "Me,Ann")]
    [InlineData("PlayLocal2Button", "|", "Me,Player 2")]
    [InlineData("PlayLocal4Button", "Ann| |Cy", "Me,Ann,Player 3,Cy")]
    public void The_people_on_this_computer_name_themselves_and_keep_their_names_in_the_match(string button, string typed, string seated)
    {
        using var d = InMenu();
        d.Host.Run(() => GameManager.Instance.nameMy = "Me");
        MenuPlay.Start(d.Host, button);
        d.Host.Advance(0.5);
        Assert.Equal("Me", d.Host.Text(button == "PlayLocal2Button" ? "LocalMyName" : "LocalMyName4"));
        // A table for two has a single field of its own, while the larger table has a list of
        // fields. For "|" the split gives two empty names, and only the first is used.
        string[] fields = button == "PlayLocal2Button" ? [MenuScene.OtherPlayerField] : MenuScene.OtherPlayerFields;
        var names = typed.Split('|');
        for (int i = 0; i < fields.Length; i++)
            if (names[i].Length > 0)
                d.Host.Type(fields[i], names[i]);
        // Puts the focus into a name field, so the Enter that follows shows that the form can be
        // sent while typing, without its start button.
        d.Host.Tap(fields[0]);
        d.Host.PressKey(Key.Enter);
        d.Host.AdvanceUntil(() => d.Host.IsVisible("SlotName0"), MenuPlay.SeatingSeconds, "first seat");
        // The first slot belongs to the first other player, so it is compared with the second name
        // of the expected list.
        Assert.Equal(seated.Split(',')[1], d.Host.Text("SlotName0"));
        d.Host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, MenuPlay.SeatingSeconds, "first turn");
        Assert.Equal(seated.Split(','), d.Game.opponentsNames.Where(n => n != null));
        Assert.Equal(seated.Split(','), d.Gui.playerObjects.Select(p => p.name));
    }

    [Fact]
    public void Play_again_seats_the_same_people_with_the_same_pictures_and_back_to_menu_shows_the_panel()
    {
        using var d = InMenu(seed: 3);
        var host = d.Host;
        MenuPlay.PlayLocal(host, "PlayLocal4Button", "ModeQuick");
        // Reads the game's current list at each call and leaves out the first place, the player's
        // own. Calling it again after the second match has begun therefore gives that match's
        // pictures.
        string?[] Pictures() => [.. d.Game.opponentsAvatarsIndex.Skip(1)];
        string?[] Names() => [.. d.Game.opponentsNames.Skip(1)];
        // Taken during the first match as copies, before "Play again" has the seats filled a
        // second time.
        var (pictures, names) = (Pictures(), Names());
        d.PlayToFinish();
        host.Tap("PlayAgain");
        host.Frames(2);

        Assert.Equal(MenuScene.Name, host.Device.Scenes.ActiveScene);
        Assert.True(host.IsVisible("LocalPanel"));
        // Local players are seated again by the waiting room, without the configuration or the
        // names form, so the full seating time is allowed.
        host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, MenuPlay.SeatingSeconds, "second match");
        Assert.Equal(MyGameType.local4, d.Game.type);
        Assert.Equal(MyGameMode.Quick, d.Game.mode);
        Assert.Equal(pictures, Pictures());
        Assert.Equal(names, Names());

        d.PlayToFinish();
        host.Tap("FinishLeave");
        host.Frames(1);
        Assert.Equal(MenuScene.Name, host.Device.Scenes.ActiveScene);
        Assert.True(host.IsVisible(MenuScene.PlayPanelObject));
        Assert.False(host.IsVisible(MenuScene.WaitingRoomObject));
    }

    /// <summary>
    /// This match is started by the driver and not from the menu, so "Play again" has no menu
    /// choices to fall back on and must keep the pictures from the match itself.
    /// </summary>
    [Fact]
    public void Play_again_after_a_match_from_the_command_line_keeps_each_computer_players_picture()
    {
        using var d = new MatchDriver(seed: 5).Start(MyGameType.comp, MyGameMode.Quick, bots: 3, botList: "11");
        string?[] pictures = [.. d.Game.opponentsAvatarsIndex];
        d.PlayToFinish();
        d.Host.Tap("PlayAgain");
        d.Host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, 3, "second match");
        Assert.Equal(pictures, d.Game.opponentsAvatarsIndex);
        // Compares what is on screen as well: each stored index is turned into its picture name
        // and matched with the avatar the player object shows. With three computer players no
        // place is null, so each index can be parsed.
        Assert.Equal(pictures.Skip(1).Select(v => Avatar.PictureName(int.Parse(v!, System.Globalization.CultureInfo.InvariantCulture))), d.Gui.playerObjects.Skip(1).Select(p => p.avatar?.Name));
    }

    [Fact]
    public void The_turn_timer_stands_still_behind_the_leave_question_of_a_match_on_this_computer()
    {
        using var d = InMenu(seed: 4);
        var host = d.Host;
        MenuPlay.PlayLocal(host, "PlayLocal2Button");
        // Reads how much is left of the ring of whoever has the turn, so the value is only
        // comparable while the turn has not passed on. That is why turnOf is checked too.
        float Fill() => host.Run(() => d.Gui.playerObjects[d.Gui.currentPlayerIndex].timer!.GetComponent<Quillon.Board.UpdatePlayerTimer>()!.timer!.FillAmount);
        int turnOf = host.Run(() => d.Gui.currentPlayerIndex);
        host.Advance(2);
        float before = Fill();
        // The ring must be partly used up. At exactly full or empty, an unchanged value later
        // would not prove that the timer had stopped.
        Assert.InRange(before, 0.01f, 0.99f);

        host.Tap("LeaveButton");
        // Twice the time of a turn: if the timer ran on behind the question, the turn would be
        // over by now.
        host.Advance(d.Game.playerTime * 2);
        // Exact equality is meant here, since a timer that stands still leaves the number
        // untouched.
        Assert.Equal(before, Fill());
        Assert.Equal(turnOf, host.Run(() => d.Gui.currentPlayerIndex));

        // Stay: the ring counts on from where it stood; Enter in the question would have left.
        host.Tap("LeaveNo");
        host.Advance(1);
        Assert.True(Fill() < before);
        host.Tap("LeaveButton");
        host.Frames(1);
        host.PressKey(Key.Enter);
        host.Frames(2);
        Assert.Equal(MenuScene.Name, host.Device.Scenes.ActiveScene);
    }

    /// <summary>
    /// Walks through both ways to the quit question, Escape and the settings' Quit button, and both
    /// ways to turn it down, Escape and No. The device may be asked to quit only after Yes.
    /// </summary>
    [Fact]
    public void Escape_asks_before_quitting_and_only_quit_closes_the_game()
    {
        using var d = InMenu();
        var host = d.Host;

        host.PressKey(Key.Escape);
        host.Advance(0.5);
        Assert.True(host.IsVisible(MenuScene.QuitConfirmObject));
        // A second Escape closes the question again; it does not count as agreeing to quit.
        host.PressKey(Key.Escape);
        host.Advance(0.5);
        Assert.False(host.IsVisible(MenuScene.QuitConfirmObject));

        host.Tap("SettingsButton");
        host.Advance(0.5);
        host.Tap("QuitButton");
        host.Advance(0.5);
        // Answering No closes just the question. The settings below stay open, which the next
        // Escape relies on.
        host.Tap("QuitNo");
        host.Advance(0.5);
        // Escape closes the window on top (the settings) before it asks about quitting.
        host.PressKey(Key.Escape);
        host.Advance(0.5);
        Assert.False(host.IsVisible(MenuScene.SettingsObject));
        Assert.False(host.IsVisible(MenuScene.QuitConfirmObject));
        Assert.False(host.Device.IsQuitRequested);

        host.PressKey(Key.Escape);
        host.Advance(0.5);
        host.Tap("QuitYes");
        Assert.True(host.Device.IsQuitRequested);
    }

    [Fact]
    public void Enter_presses_the_confirming_button_of_the_dialog_shown_last()
    {
        using var d = InMenu();
        var host = d.Host;
        // Takes the focus off any control first, so the key is handled by the dialog in front and
        // not by a field or button that was used before.
        void Enter()
        {
            host.Run(() => host.Device.Input.Focus(null));
            host.PressKey(Key.Enter);
            host.Advance(0.5);
        }

        // The code dialog over the private room's configuration takes Enter: a look-up, not the room's start.
        MenuPlay.Configure(host, "PlayPrivateButton");
        host.Tap("JoinWithCode");
        host.Advance(0.5);
        // No code was typed, so the message asking for one shows that Enter set off the look-up.
        // The configuration below stays open and no room is started.
        Enter();
        Assert.Equal(Quillon.Lobby.EnterPrivateCodeDialogController.InsertCode, host.Text(MenuScene.CodeMessageObject));
        Assert.True(host.IsVisible(MenuScene.ConfigurationObject));
        Assert.False(host.IsVisible(MenuScene.WaitingRoomObject));
        host.Tap("PrivateCodeDialogClose");
        host.Advance(0.5);
        host.Tap("GameConfigurationClose");
        host.Advance(0.5);

        // The configuration's Play, then the quit question's Quit.
        MenuPlay.Configure(host, "PlayLocal2Button");
        // With the code dialog gone, the same key now presses the configuration's own start, which
        // for a local table opens the names form.
        Enter();
        Assert.True(host.IsVisible(MenuScene.LocalPlayersObject));
        host.Tap("LocalPlayersWindowClose");
        host.Advance(0.5);
        host.PressKey(Key.Escape);
        host.Advance(0.5);
        Enter();
        Assert.True(host.Device.IsQuitRequested);
    }

    /// <summary>
    /// The waiting room is switched on by hand, with no search behind it, because only the handling
    /// of Escape is tested: it neither closes the window nor asks about quitting.
    /// </summary>
    [Fact]
    public void Escape_leaves_an_open_waiting_room_alone()
    {
        using var d = InMenu();
        d.Host.Run(() => d.Host.Get(MenuScene.WaitingRoomObject).SetActive(true));
        d.Host.PressKey(Key.Escape);
        d.Host.Advance(0.5);
        Assert.False(d.Host.IsVisible(MenuScene.QuitConfirmObject));
        Assert.True(d.Host.IsVisible(MenuScene.WaitingRoomObject));
    }

    [Fact]
    public void An_online_start_that_cannot_sign_in_says_so_and_frees_the_buttons()
    {
        using var d = InMenu();
        // Points sign-in at a port on the local machine where no server is expected to answer. It
        // has to be set before the start below, which sends the first request.
        d.Host.Run(() => WebApi.ServerBaseAddress = "http://127.0.0.1:9/quillon/");
        MenuPlay.Start(d.Host, "PlayOnline2Button");
        // While sign-in is running even the local table's button is blocked, so a second start
        // cannot cut in. The failure must release the buttons again.
        Assert.False(d.Host.Run(() => d.Host.Get("PlayLocal2Button").GetComponent<Button>()!.Interactable));
        Assert.True(d.Host.IsVisible("OnlineSpinner"));

        d.Host.PumpUntil(() => d.Host.Text("OnlineStatus").StartsWith("Could not sign in", StringComparison.Ordinal), 60, 30, "sign-in failure");
        Assert.True(d.Host.Run(() => d.Host.Get("PlayOnline2Button").GetComponent<Button>()!.Interactable));
        Assert.False(d.Host.IsVisible("OnlineSpinner"));
        Assert.Equal(MenuScene.Name, d.Host.Device.Scenes.ActiveScene);
        // The player sees a short status, while the log keeps its own line about the failure; both
        // are expected.
        Assert.Contains(d.Host.LogLines, l => l.Contains("Guest sign-in failed", StringComparison.Ordinal));
        d.Host.Run(() => Quillon.Lobby.PlayFabManager.Instance?.destroy());
        d.Host.Frames(1);
    }
}
