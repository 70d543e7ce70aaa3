using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Scenes;

/// <summary>The menu's online buttons on the real server: guest sign-in first, then the search straight away.</summary>
public sealed class MenuOnlineTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    [Fact]
    public void Online_signs_in_a_guest_once_and_opens_the_waiting_room_for_the_chosen_table()
    {
        using var host = new HeadlessHost("menu-online", seed: 17);
        host.Device.Scenes.Register("GameScene", () => _ = new SceneObject("GameStandIn"));
        host.Run(() =>
        {
            MenuScene.Register();
            WebApi.ServerBaseAddress = server.Server.GameServerBase;
        });
        host.LoadScene(MenuScene.Name);
        host.Frames(1);
        MenuPlay.Start(host, "PlayOnline2Button", "ModeMaster");

        bool Waiting() => host.Device.Scenes.ActiveScene == MenuScene.Name && host.IsVisible(MenuScene.WaitingRoomObject);
        host.PumpUntil(Waiting, LobbyDevice.NetworkWait, 30, "waiting room");
        var gm = host.Run(() => GameManager.Instance);
        string id = gm.UserID!;
        Assert.True(host.Run(() => SearchLaunch.IsSignedIn(gm)));
        Assert.Equal(MyGameType.TwoPlayer, gm.type);
        Assert.Equal(MyGameMode.Master, gm.mode);
        Assert.Equal(MatchSetup.LowestStake, gm.payoutCoins);

        // Signed in and connected: the next online start searches at once, as the same account.
        host.Tap("CancelButton");
        host.PumpUntil(() => !host.IsVisible(MenuScene.WaitingRoomObject) && host.Run(() => PlayFabManager.Instance is { InRoom: false }),
            LobbyDevice.NetworkWait, 30, "search cancelled");
        // Leaving the room loads the menu anew once the lobby is joined again; the next start is made from that menu.
        host.PumpUntil(() => host.Run(() => PlayFabManager.Instance is { isInLobby: true, isInMaster: true }), LobbyDevice.NetworkWait, 30, "back in the lobby");
        host.Advance(1);
        MenuPlay.Start(host, "PlayOnline4Button");
        host.Frames(1);
        Assert.True(host.IsVisible(MenuScene.WaitingRoomObject));
        Assert.Equal(MyGameType.FourPlayer, gm.type);
        Assert.Equal(id, gm.UserID);

        host.Run(() => PlayFabManager.Instance?.destroy());
        host.Frames(1);
    }
}
