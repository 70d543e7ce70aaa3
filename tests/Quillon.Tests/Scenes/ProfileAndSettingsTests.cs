/*
 * Drives the menu's profile editor, settings switches, pawn colours, rating prompt and screenshot
 * button through a headless host. The profile tests and the one that taps the rating use accounts
 * on the shared server, so a save can be checked both on screen and in the stored profile. The
 * others open the menu through OfflineMenu with a configuration folder of their own. That folder
 * is what carries settings from one host to the next, so a first host is disposed before a second
 * one opens it.
 */
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;

namespace Quillon.Tests.Scenes;

/// <summary>The profile editor, the settings switches, the pawn colour and the rating prompt of the menu.</summary>
public sealed class ProfileAndSettingsTests(MenuServer shared) : IClassFixture<MenuServer>
{
    /// <summary>
    /// Each tap is followed by game time for the screen to open, and the closing assertion makes a
    /// failed opening show here and not in a later step.
    /// </summary>
    private static void OpenEditor(HeadlessHost host)
    {
        host.Tap("ProfileButton");
        host.Advance(0.5);
        host.Tap("EditProfileButton");
        host.Advance(0.8);
        Assert.True(host.IsVisible(MenuScene.EditProfileObject));
    }

    /// <summary>
    /// Reads the sprite inside the host's own run. A picture without a sprite gives an empty
    /// string, but the named object must exist and carry a Picture.
    /// </summary>
    private static string SpriteOf(HeadlessHost host, string objectName) =>
        host.Run(() => host.Get(objectName).GetComponent<Picture>()!.Sprite?.Name ?? "");

    [Fact]
    public void A_new_name_and_picture_reach_the_server_the_menu_and_the_next_match()
    {
        var player = MenuAccount.SignIn(shared.Server);
        using var menu = player.OpenMenu();
        var host = menu.Host;
        menu.Settle();
        OpenEditor(host);
        // The current picture (code "01", the second button) is marked.
        Assert.True(host.IsVisible("Boarder2"));

        // Empties the field directly, so the name that is typed next does not depend on the text
        // already there.
        host.Run(() => host.Get(MenuScene.EditNameObject).GetComponent<InputField>()!.Text = "");
        host.Type(MenuScene.EditNameObject, "Ann Lee");
        // The codes do not follow the button order here: index 7 gives "08" and index 8 gives
        // "07". Picking both in turn pins that down and leaves "07" as the choice to save.
        host.Tap(MenuScene.PictureButton(7));
        Assert.Equal("08", host.Text("AvatarCode"));
        host.Tap(MenuScene.PictureButton(8));
        Assert.Equal("07", host.Text("AvatarCode"));
        // The borders are numbered from one, so picture button 8 lights Boarder9. Comparing the
        // whole list also proves that the marks of the earlier choices are gone.
        Assert.Equal(["Boarder9"], Enumerable.Range(1, 20).Select(i => "Boarder" + i).Where(host.IsVisible));
        host.Tap("EditSave");
        Assert.True(host.IsVisible("EditSpinner"));
        // The editor closing and the menu's spinner disappearing are awaited together, so the
        // labels below are read after the menu has finished loading.
        host.PumpUntil(() => !host.IsVisible(MenuScene.EditProfileObject) && !host.IsVisible("MenuSpinner"), 3600, 30, "profile saved");

        var stored = player.Profile;
        Assert.Equal("Ann Lee", stored.GetProperty("name").GetString());
        Assert.Equal("07", stored.GetProperty("avatar").GetString());
        Assert.Equal("Ann Lee", host.Text(MenuScene.PlayerNameObject));
        Assert.Equal("Ann Lee", host.Text(MenuScene.CardNameObject));
        Assert.Equal(Avatar.PictureName(7), SpriteOf(host, "PlayerAvatar"));
        Assert.Equal(Avatar.PictureName(7), SpriteOf(host, "CardAvatar"));

        // The next match seats the player under the new name and picture.
        MenuPlay.PlayLocal(host, "PlayLocal2Button");
        // Seat 0 is the player of this device, so its name, avatar code and picture must be the
        // saved ones.
        var gm = host.Run(() => GameManager.Instance);
        Assert.Equal("Ann Lee", gm.opponentsNames[0]);
        Assert.Equal("07", gm.opponentsAvatarsIndex[0]);
        Assert.Equal(Avatar.PictureName(7), SpriteOf(host, "Avatar0"));
    }

    /// <summary>
    /// The first row is refused for a name of blanks only, with the server still reachable. The
    /// second has a valid name but points the device at an address where the save fails.
    /// </summary>
    [Theory]
    [InlineData("   ", "", Quillon.Account.EditProfileController.EmptyName)]
    [InlineData("Zed", "http://127.0.0.1:9/quillon/", Quillon.Account.EditProfileController.CannotSave)]
    public void A_save_that_cannot_go_through_says_why_and_changes_nothing(string typed, string server, string message)
    {
        var player = MenuAccount.SignIn(shared.Server, "Kept");
        using var menu = player.OpenMenu();
        var host = menu.Host;
        menu.Settle();
        OpenEditor(host);
        // The address is changed only after sign-in and settling, so the menu loads normally and
        // the save is the step that fails.
        if (server.Length > 0)
            host.Run(() => WebApi.ServerBaseAddress = server);
        host.Run(() => host.Get(MenuScene.EditNameObject).GetComponent<InputField>()!.Text = typed);
        host.Tap(MenuScene.PictureButton(5));
        host.Tap("EditSave");
        host.PumpUntil(() => host.IsVisible(MenuScene.EditMessageObject), 3600, 30, "refusal");

        Assert.Equal(message, host.Text(MenuScene.EditMessageObject));
        Assert.True(host.IsVisible(MenuScene.EditProfileObject));
        Assert.Equal("Kept", host.Text(MenuScene.PlayerNameObject));
        Assert.Equal("Kept", host.Run(() => GameManager.Instance.nameMy));
        // Picture 1 is the account's starting "01". The button tapped in the editor must not show
        // in the menu until a save succeeds.
        Assert.Equal(Avatar.PictureName(1), SpriteOf(host, "PlayerAvatar"));
        Assert.Equal("Kept", player.Profile.GetProperty("name").GetString());
        Assert.Equal("01", player.Profile.GetProperty("avatar").GetString());
    }

    /// <summary>A menu opened without an account (no token): it asks the server nothing.</summary>
    private static HeadlessHost OfflineMenu(string configDir, int seed = 1)
    {
        // Registers the scenes and sets the server address before the menu loads, since loading
        // runs the menu's start-up code. Hosts given the same folder share their stored settings,
        // and the caller disposes the host.
        var host = new HeadlessHost("settings", configDir: configDir, seed: seed);
        host.Run(() =>
        {
            MenuScene.Register();
            GameScene.Register();
            WebApi.ServerBaseAddress = "http://127.0.0.1:9/quillon/";
        });
        host.LoadScene(MenuScene.Name);
        host.Frames(1);
        return host;
    }

    [Fact]
    public void The_switches_are_stored_at_once_and_sound_stays_off_after_a_restart()
    {
        // The folder outlives both hosts, which makes the second one a restart with the first
        // one's settings.
        using var config = new Quillon.TestSupport.TempFolder();
        using (var host = OfflineMenu(config.Path))
        {
            host.Tap("SettingsButton");
            host.Advance(0.5);
            foreach (var (name, _) in MenuScene.Switches)
                Assert.True(host.Run(() => host.Get(name).GetComponent<Toggle>()!.IsOn));
            foreach (var (name, _) in MenuScene.Switches)
                host.Tap(name);
            string[] keys = [StaticStrings.SoundsKey, StaticStrings.VibrationsKey, StaticStrings.NotificationsKey, StaticStrings.FriendsRequestesKey, StaticStrings.PrivateRoomKey];
            // The stored value is the reverse of the switch: 1 means off and 0 means on. With
            // nothing stored, the switches start on.
            Assert.All(keys, key => Assert.Equal(1, host.Run(() => Settings.GetInt(key))));
            Assert.Equal(keys.Order(), MainMenuTests.StoredKeys(host).Where(keys.Contains).Order());
            // Silent at once.
            Assert.Equal(0f, host.Audio.Volume);
            // The count is taken after the mute, so an unchanged count shows that the click asked
            // for next was dropped.
            int played = host.Audio.Played.Count;
            host.Run(() => Audio.PlayOneShot(Sound.Named(ArtCatalog.SoundClick)));
            Assert.Equal(played, host.Audio.Played.Count);
        }

        using (var host = OfflineMenu(config.Path))
        {
            Assert.Equal(0f, host.Audio.Volume);
            host.Tap("SettingsButton");
            host.Advance(0.5);
            Assert.False(host.Run(() => host.Get("SoundsToggle").GetComponent<Toggle>()!.IsOn));
            Assert.False(host.Run(() => host.Get("PrivateRoomRequestsToggle").GetComponent<Toggle>()!.IsOn));
            host.Tap("SoundsToggle");
            Assert.Equal(0, host.Run(() => Settings.GetInt(StaticStrings.SoundsKey)));
            Assert.Equal(1f, host.Audio.Volume);
            host.Run(() => Audio.PlayOneShot(Sound.Named(ArtCatalog.SoundClick)));
            // The list holds this one click only, so nothing was played on this host while it was
            // still muted.
            Assert.Equal([ArtCatalog.SoundClick], host.Audio.Played);
        }
    }

    [Theory]
    [InlineData("PawnYellow", "yellow", Quillon.Rules.BoardColor.Yellow)]
    [InlineData("PawnBlue", "Blue", Quillon.Rules.BoardColor.Blue)]
    [InlineData("PawnRed", "red", Quillon.Rules.BoardColor.Red)]
    [InlineData("PawnGreen", "Green", Quillon.Rules.BoardColor.Green)]
    public void The_chosen_pawn_colour_is_marked_and_the_match_plays_it(string button, string selectColor, Quillon.Rules.BoardColor colour)
    {
        using var config = new Quillon.TestSupport.TempFolder();
        using var host = OfflineMenu(config.Path);
        Assert.Null(host.Run(() => Mainmenumanager.selectColor));
        // Green is chosen first so that the three other rows must replace an earlier mark. In the
        // green row the same pawn is tapped twice and has to stay chosen.
        host.Tap("PawnGreen");
        host.Tap(button);
        // The colour texts mix upper and lower case, "yellow" but "Blue", and are compared
        // exactly.
        Assert.Equal(selectColor, host.Run(() => Mainmenumanager.selectColor));
        Assert.Equal(["PawnChosen" + colour], MenuScene.PawnColors.Select(c => "PawnChosen" + c).Where(host.IsVisible));

        MenuPlay.PlayLocal(host, "PlayLocal2Button");
        // The colour is checked by the frame around seat 0, the player's own seat.
        Assert.Equal(ArtCatalog.AvatarFrameOf(colour), SpriteOf(host, "Rim0"));
    }

    /// <summary>
    /// The prompt needs a count that is a multiple of eight and a rating that is not 1. Showing it
    /// moves the count on by one, 8 to 9 or 16 to 17, so the next opening does not ask again. Where
    /// it stays hidden the count is unchanged, and a missing count reads as 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, 1)]
    [InlineData(7, 0, false, 7)]
    [InlineData(8, 0, true, 9)]
    [InlineData(16, 0, true, 17)]
    [InlineData(8, 1, false, 8)]
    public void The_rating_prompt_comes_every_eighth_game_until_rated(int? played, int? rated, bool shown, int playedAfter)
    {
        using var config = new Quillon.TestSupport.TempFolder();
        // A separate host writes the settings and saves them before it is disposed, because the
        // prompt is decided when the menu opens. A null in the row leaves its key unset.
        using (var seed = new HeadlessHost("seed", configDir: config.Path))
            seed.Run(() =>
            {
                if (played is { } p)
                    Settings.SetInt(InitMenuScript.GamesPlayedKey, p);
                if (rated is { } r)
                    Settings.SetInt(InitMenuScript.GameRatedKey, r);
                Settings.Save();
            });
        using var host = OfflineMenu(config.Path);
        host.Advance(0.5);
        Assert.Equal(shown, host.IsVisible(MenuScene.RateWindowObject));
        Assert.Equal(playedAfter, host.Run(() => Settings.GetInt(InitMenuScript.GamesPlayedKey, 1)));
    }

    [Fact]
    public void Rating_opens_the_store_page_and_is_not_asked_again()
    {
        var player = MenuAccount.SignIn(shared.Server);
        // The count of 8 is set before the menu opens so that the prompt is already up when
        // RateNow is tapped.
        using var menu = player.OpenMenu(beforeMenu: () => Settings.SetInt(InitMenuScript.GamesPlayedKey, 8));
        var host = menu.Host;
        host.Advance(0.5);
        host.Tap("RateNow");
        Assert.Equal([StaticStrings.StoreLink], menu.Browser.Opened);
        Assert.Equal(1, host.Run(() => Settings.GetInt(InitMenuScript.GameRatedKey)));
        host.Advance(0.5);
        Assert.False(host.IsVisible(MenuScene.RateWindowObject));
    }

    [Fact]
    public void A_screenshot_goes_into_the_data_folder_when_the_host_draws()
    {
        using var config = new Quillon.TestSupport.TempFolder();
        using var host = OfflineMenu(config.Path);
        var asked = new List<string>();
        // The handler only collects the requested paths. The button asks for one picture in the
        // data folder and shows its message without waiting for a drawing host.
        host.Run(() => host.Device.ScreenshotRequested += asked.Add);
        host.Tap("SettingsButton");
        host.Advance(0.5);
        host.Tap("ScreenshotButton");
        Assert.Equal([Path.Combine(host.Device.DataDir, InitMenuScript.ScreenshotFile)], asked);
        Assert.StartsWith("Saved as ", host.Text("ScreenshotText"), StringComparison.Ordinal);
    }
}
