/*
 * Starts searches from command-line options and follows them to the game scene, where the game
 * manager shows who was seated and on what terms. The comp searches use the shared lobby server,
 * once as a new guest and once with a stored account, while the same-screen search runs with no
 * usable server. Settings, server address and transport are put in place before
 * SearchLaunch.TryStart, which begins the flow.
 */
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Platform.Web;
using Quillon.Tests.Account;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Scenes;

/// <summary>The --search option: sign-in (online types), menu, search, match, as one flow.</summary>
public sealed class SearchLaunchTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    private static HeadlessHost NewHost(string name)
    {
        var host = new HeadlessHost(name, seed: 131);
        host.Device.Scenes.Register("GameScene", () => _ = new SceneObject("GameStandIn"));
        return host;
    }

    [Fact]
    public void A_comp_search_signs_in_as_a_guest_and_reaches_the_game_scene()
    {
        using var host = NewHost("launch-comp");
        int stake = server.NextTable();
        host.Run(() => WebApi.ServerBaseAddress = server.Server.GameServerBase);
        Assert.True(SearchLaunch.TryStart(["--search", "comp", "--stake", stake.ToString(System.Globalization.CultureInfo.InvariantCulture)], host.Device));
        HeadlessHost.PumpUntil([host], () => host.Device.Scenes.ActiveScene == "GameScene", 60, 30, "game scene");
        var gm = host.Run(() => GameManager.Instance);
        Assert.Equal(MyGameType.comp, gm.type);
        Assert.Equal(stake, gm.payoutCoins);
        // The seats are the guest and one bot, compared without regard to order.
        Assert.Equivalent(new[] { gm.UserID, "_BOT0" }, gm.opponentsIDs, strict: true);
        Assert.True(gm.logged);
        Assert.NotEmpty(host.Run(() => WebApi.SessionToken));
        // Ends the network session before the host is disposed, and the extra frame lets the
        // destruction take effect.
        host.Run(() => PlayFabManager.Instance?.destroy());
        host.Frames(1);
    }

    [Fact]
    public void A_search_plays_as_the_player_signed_in_on_this_device()
    {
        using var host = NewHost("launch-stored");
        var player = server.SignInGuest("Signed Sue", "05");
        var forms = new FormLog();
        // The log has to be in place before the start, or a sign-in request could go out
        // unrecorded.
        WebTransport.Use(host.Device, forms);
        host.Run(() =>
        {
            WebApi.ServerBaseAddress = server.Server.GameServerBase;
            // A stored user id together with a session token is what makes the device count as
            // signed in.
            Settings.SetString(SignIn.UserIdKey, player.UserId);
            WebApi.SessionToken = player.Token;
        });
        int stake = server.NextTable();
        Assert.True(SearchLaunch.TryStart(["--search", "comp", "--stake", stake.ToString(System.Globalization.CultureInfo.InvariantCulture)], host.Device));
        HeadlessHost.PumpUntil([host], () => host.Device.Scenes.ActiveScene == "GameScene", 60, 30, "game scene");
        var gm = host.Run(() => GameManager.Instance);
        Assert.Equal(player.UserId, gm.UserID);
        Assert.Equal("Signed Sue", gm.nameMy);
        Assert.Equal("05", gm.avatarIndex);
        // The right name and id alone would not rule out a second sign-in; the absence of this
        // request does.
        Assert.DoesNotContain(forms.Posts, p => p.Url.EndsWith("?login/social_login", StringComparison.Ordinal));
        host.Run(() => PlayFabManager.Instance?.destroy());
        host.Frames(1);
    }

    [Fact]
    public void A_same_screen_search_needs_no_server()
    {
        using var host = NewHost("launch-local");
        host.Run(() => WebApi.ServerBaseAddress = "http://127.0.0.1:9/quillon/");
        Assert.True(SearchLaunch.TryStart(["--search", "local4", "--mode", "Quick"], host.Device));
        host.AdvanceUntil(() => host.Device.Scenes.ActiveScene == "GameScene", 15, "game scene");
        var gm = host.Run(() => GameManager.Instance);
        Assert.Equal(MyGameMode.Quick, gm.mode);
        // A four-player table on one screen seats the device's player first, followed by three
        // local players numbered from zero.
        Assert.Equal(["local", "_LOCAL0", "_LOCAL1", "_LOCAL2"], gm.opponentsIDs);
    }

    /// <summary>
    /// One row names an unknown game type, the other has no search option at all.
    /// </summary>
    [Theory]
    [InlineData("--search chess")]
    [InlineData("--windowed 800x600")]
    public void Without_a_usable_search_option_nothing_starts(string line)
    {
        using var host = NewHost("launch-none");
        Assert.False(SearchLaunch.TryStart(line.Split(' '), host.Device));
        host.Frames(2);
        // Two frames give a wrongly started search time to create its network manager before its
        // absence is checked.
        Assert.Null(host.Run(() => PlayFabManager.Instance));
    }
}
