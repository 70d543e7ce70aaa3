using Quillon.Account;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Tests.Match;

namespace Quillon.Tests.Scenes;

/// <summary>The menu's play panel: matches on this computer, the quit question, and the way back after a match.</summary>
public sealed class MenuPlayPanelTests
{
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

    [Theory]
    [InlineData("", "PlayLocal2Button", MyGameType.local, MyGameMode.Classic, "_LOCAL0")]
    [InlineData("ModeQuick", "PlayLocal4Button", MyGameType.local4, MyGameMode.Quick, "_LOCAL0 _LOCAL1 _LOCAL2")]
    [InlineData("", "PlayComputerButton", MyGameType.comp, MyGameMode.Classic, "_BOT0")]
    [InlineData("ModeMaster Bots3", "PlayComputerButton", MyGameType.comp, MyGameMode.Master, "_BOT0 _BOT1 _BOT2")]
    public void A_play_button_opens_the_game_screen_with_its_table(string choices, string button, MyGameType type, MyGameMode mode, string others)
    {
        using var d = InMenu();
        var picked = choices.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        foreach (var bots in picked.Where(c => c.StartsWith("Bots", StringComparison.Ordinal)))
            d.Host.Tap(bots);
        MenuPlay.Start(d.Host, button, picked.FirstOrDefault(c => c.StartsWith("Mode", StringComparison.Ordinal)));
        if (type != MyGameType.comp)
        {
            // People sharing the screen name themselves first.
            d.Host.Advance(0.5);
            d.Host.Tap(MenuScene.LocalStartObject);
        }
        d.Host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, 3, "first turn");

        var gm = d.Game;
        var seats = others.Split(' ');
        Assert.Equal(GameScene.Name, d.Host.Device.Scenes.ActiveScene);
        Assert.Equal(type, gm.type);
        Assert.Equal(mode, gm.mode);
        Assert.Equal([QuickPlay.LocalPlayerId, .. seats], gm.opponentsIDs.Where(id => id != null));
        Assert.Equal(seats.Length + 1, d.Gui.playerObjects.Count);
    }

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
        string[] fields = button == "PlayLocal2Button" ? [MenuScene.OtherPlayerField] : MenuScene.OtherPlayerFields;
        var names = typed.Split('|');
        for (int i = 0; i < fields.Length; i++)
            if (names[i].Length > 0)
                d.Host.Type(fields[i], names[i]);
        d.Host.Tap(fields[0]);
        d.Host.PressKey(Key.Enter);
        d.Host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, 3, "first turn");
        Assert.Equal(seated.Split(','), d.Game.opponentsNames.Where(n => n != null));
    }

    [Fact]
    public void The_computer_players_are_kept_for_the_next_visit_and_each_configuration_starts_on_classic()
    {
        using var d = InMenu();
        MenuPlay.Configure(d.Host, "PlayComputerButton", "ModeQuick");
        d.Host.Tap("GameConfigurationClose");
        d.Host.Advance(0.5);
        d.Host.Tap("Bots2");
        d.Host.LoadScene(MenuScene.Name);
        d.Host.Frames(1);
        MenuPlay.Start(d.Host, "PlayComputerButton");
        d.Host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, 3, "first turn");
        Assert.Equal(MyGameMode.Classic, d.Game.mode);
        Assert.Equal(3, d.Gui.playerObjects.Count);
    }

    [Fact]
    public void Back_to_menu_after_a_finished_match_shows_the_panel_and_plays_again_from_it()
    {
        using var d = InMenu(seed: 3);
        MenuPlay.Start(d.Host, "PlayLocal2Button", "ModeQuick");
        d.Host.Advance(0.5);
        d.Host.Tap(MenuScene.LocalStartObject);
        d.Host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, 3, "first turn");
        d.PlayToFinish();
        d.Host.Tap("FinishLeave");
        d.Host.Frames(1);

        Assert.Equal(MenuScene.Name, d.Host.Device.Scenes.ActiveScene);
        Assert.True(d.Host.IsVisible(MenuScene.PlayPanelObject));
        Assert.False(d.Host.IsVisible(MenuScene.WaitingRoomObject));
        MenuPlay.Start(d.Host, "PlayLocal4Button");
        d.Host.Advance(0.5);
        d.Host.Tap(MenuScene.LocalStartObject);
        d.Host.AdvanceUntil(() => GameGUIController.Instance is { AllPlayersReady: true }, 3, "second match");
        Assert.Equal(MyGameType.local4, d.Game.type);
    }

    [Fact]
    public void Escape_asks_before_quitting_and_only_quit_closes_the_game()
    {
        using var d = InMenu();
        var host = d.Host;

        host.PressKey(Key.Escape);
        host.Advance(0.5);
        Assert.True(host.IsVisible(MenuScene.QuitConfirmObject));
        host.PressKey(Key.Escape);
        host.Advance(0.5);
        Assert.False(host.IsVisible(MenuScene.QuitConfirmObject));

        host.Tap("SettingsButton");
        host.Advance(0.5);
        host.Tap("QuitButton");
        host.Advance(0.5);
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
        d.Host.Run(() => WebApi.ServerBaseAddress = "http://127.0.0.1:9/quillon/");
        MenuPlay.Start(d.Host, "PlayOnline2Button");
        Assert.False(d.Host.Run(() => d.Host.Get("PlayLocal2Button").GetComponent<Button>()!.Interactable));
        Assert.True(d.Host.IsVisible("OnlineSpinner"));

        d.Host.PumpUntil(() => d.Host.Text("OnlineStatus").StartsWith("Could not sign in", StringComparison.Ordinal), 60, 30, "sign-in failure");
        Assert.True(d.Host.Run(() => d.Host.Get("PlayOnline2Button").GetComponent<Button>()!.Interactable));
        Assert.False(d.Host.IsVisible("OnlineSpinner"));
        Assert.Equal(MenuScene.Name, d.Host.Device.Scenes.ActiveScene);
        Assert.Contains(d.Host.LogLines, l => l.Contains("Guest sign-in failed", StringComparison.Ordinal));
        d.Host.Run(() => Quillon.Lobby.PlayFabManager.Instance?.destroy());
        d.Host.Frames(1);
    }
}
