using Quillon.Contracts;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.Replay;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Tests.Lobby;
using Quillon.Tests.Match;

namespace Quillon.Tests.Replay;

/// <summary>
/// A third device watches a match played headless on the real server: from the menu's Watch window onto the
/// viewer's board, which follows the players one turn late and ends on their board; the players see it counted. A
/// private room's match, and a stranger's through the friends list, are refused with the service's words.
/// </summary>
public sealed class WatchTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    [Fact]
    public void A_spectator_follows_a_public_match_one_turn_late_and_ends_on_the_players_board()
    {
        int stake = server.NextTable();
        using var table = NetworkedTable.Meet(server, MyGameType.TwoPlayer, MyGameMode.Classic, humans: 2, stake: stake, seed: 2301);
        using var eve = LobbyDevice.Online(server, "Eve", 2350);
        var (a, b) = (table.Devices[0], table.Devices[1]);
        var room = a.RoomName!;

        eve.Host.Tap(MenuScene.WatchButtonObject);
        var list = eve.Host.Run(() => eve.Device.Scenes.FindAny("Watch")!.GetComponent<WatchListController>()!);
        eve.PumpUntil(() => eve.Host.Run(() => list.Page?.Matches.Any(m => m.Name == room) == true), "the match on the Watch list", LobbyDevice.NetworkWait);
        int row = eve.Host.Run(() => Array.FindIndex(list.Page!.Matches, m => m.Name == room));
        var button = eve.Host.Run(() => list.list!.Rows[row].Find("Watch")!);
        eve.Host.TapAt(button.WorldRect.Center);
        eve.PumpUntil(() => Viewer(eve) != null, "the watched board", LobbyDevice.NetworkWait);
        var viewer = Viewer(eve)!;
        Assert.Equal(WatchLaunch.Behind, eve.Label(ReplayScene.MessageObject));

        // The players see the spectator counted; the spectator never shows more than the players have played.
        bool counted = false, behind = false;
        table.Play(() =>
        {
            eve.Host.Frames(1);
            counted |= a.Host.Run(() => a.Device.Scenes.FindAny(GameScene.SpectatorsLabelObject) is { ActiveInHierarchy: true } l
                && l.GetComponent<Label>()!.Text == SpectatorCount.Text(1));
            // A move is played once its mover's device made it; the other device may hear of it after the spectator does.
            int shown = eve.Host.Run(() => viewer.Steps.Count(s => s.Kind == ReplayStepKind.Move)), played = Math.Max(table.Moves(a).Count, table.Moves(b).Count);
            Assert.True(shown <= played, $"the spectator shows {shown} moves of {played}");
            behind |= shown > 0 && shown < played;
            return table.Over();
        }, "the match is over", maxRealSeconds: 400);
        Assert.True(counted, "the players saw \"1 watching\"");
        Assert.True(behind, "the spectator followed behind the players");

        eve.PumpUntil(() => eve.Host.Run(() => eve.Device.Scenes.FindAny(ReplayScene.PlayerObject)?.GetComponent<MatchWatch>() is { Ended: true }
            && viewer is { AtEnd: true, Playing: false }), "the watch's end on the board", LobbyDevice.NetworkWait);
        Assert.Null(eve.Host.Run(() => viewer.Rules.Fault));
        Assert.Equal(MatchWatch.Over, eve.Label(ReplayScene.MessageObject));
        Assert.Equal(ReplayViewerTests.Positions(a), ReplayViewerTests.ViewerPositions(eve, viewer));
        Assert.Equal(ReplayViewerTests.Positions(b), ReplayViewerTests.ViewerPositions(eve, viewer));

        eve.Host.Tap("ReplayLeave");
        eve.PumpUntil(() => eve.ActiveScene == MenuScene.Name && eve.Host.IsVisible(MenuScene.WatchObject), "the Watch window again", LobbyDevice.NetworkWait);
        Assert.False(eve.Host.Run(() => PlayFabManager.Instance!.Client.Watching));
    }

    [Fact]
    public void A_private_rooms_match_and_a_strangers_match_are_refused_with_the_services_words()
    {
        int stake = server.NextTable();
        using var table = NetworkedTable.MeetByCode(server, MyGameMode.Classic, joinerMode: MyGameMode.Classic, stake: stake, seed: 2401);
        using var eve = LobbyDevice.Online(server, "Eve", 2450);
        eve.Host.Tap(MenuScene.WatchButtonObject);
        var list = eve.Host.Run(() => eve.Device.Scenes.FindAny("Watch")!.GetComponent<WatchListController>()!);
        eve.PumpUntil(() => eve.Host.Run(() => list.Page != null), "the Watch list", LobbyDevice.NetworkWait);
        Assert.DoesNotContain(eve.Host.Run(() => list.Page!.Matches), m => m.Name == table.Devices[0].RoomName);

        // By the room's name, and through a player who is no friend of hers.
        foreach (var (ask, refusal) in new (Action, WatchError)[]
        {
            (() => list.Watch(new WatchListing { Name = table.Devices[0].RoomName! }), WatchError.Private),
            (() => list.WatchFriend(table.Devices[0].UserId), WatchError.NoFriendMatch),
        })
        {
            eve.Host.Run(ask);
            eve.PumpUntil(() => eve.Label(MenuScene.WatchNoticeObject) != WatchListController.Asking, "the refusal " + refusal, LobbyDevice.NetworkWait);
            Assert.Equal(WatchResult.Text(refusal), eve.Label(MenuScene.WatchNoticeObject));
            Assert.Equal(MenuScene.Name, eve.ActiveScene);
            Assert.False(eve.Host.Run(() => PlayFabManager.Instance!.Client.Watching));
        }
    }

    private static ReplayPlayer? Viewer(LobbyDevice d) =>
        d.Host.Run(() => d.Device.Scenes.FindAny(ReplayScene.PlayerObject)?.GetComponent<ReplayPlayer>() is { SceneObject.IsDestroying: false, Live: true } p ? p : null);
}
