/*
 * Checks the two windows that report network trouble, one driven by a replaceable reachability
 * test and the other by the room's reconnecting state. Both controllers are reached through a
 * static Instance and through GameManager, and these references must point to the same object.
 * Their roots outlive scene loads, so creating them again for a new scene must not add a second
 * copy.
 */
using Quillon.Match;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;

namespace Quillon.Tests.Match;

/// <summary>The lost-connection and reconnect windows: kept across scene loads, one of each per device.</summary>
public sealed class ConnectionWindowTests
{
    [Fact]
    public void Without_a_network_the_lost_connection_window_shows_and_its_button_quits()
    {
        using var host = new HeadlessHost();
        host.Run(() =>
        {
            ConnectionWindows.Ensure();
            // The probe can only be replaced once Ensure has created the controller; from then on
            // the device counts as offline.
            ConnectionLostController.Instance!.reachable = () => false;
        });
        // The probe is not necessarily asked in each frame, so several are run before the window
        // is expected.
        host.Frames(30);
        Assert.True(host.IsVisible("ConnectionLost/ConnectionLostWindow/Panel/Close"));
        Assert.Same(host.Run(() => ConnectionLostController.Instance), host.Run(() => GameManager.Instance.connectionLost));

        host.Tap("Close");
        // The button only asks the device to quit, so the host can still be examined afterwards.
        Assert.True(host.Device.IsQuitRequested);
    }

    [Fact]
    public void The_windows_survive_the_game_screen_once_each_and_destroy_removes_the_lost_connection_window()
    {
        var room = new ScriptedRoom("me", "u2");
        using var d = new MatchDriver().StartRoster(MyGameType.TwoPlayer, "me", ["me", "u2"], room);
        var lost = d.Host.Run(() => ConnectionLostController.Instance);
        Assert.NotNull(lost);
        Assert.False(d.Host.IsVisible("ConnectionLostWindow"));

        // Loading the game scene a second time is what would double the windows if they were
        // created without a check.
        d.Host.LoadScene(GameScene.Name);
        Assert.Same(lost, d.Host.Run(() => ConnectionLostController.Instance));
        Assert.Single(d.Host.Run(() => d.Host.Device.Scenes.Roots.Where(r => r.Name == "ConnectionLost").ToList()));
        Assert.Single(d.Host.Run(() => d.Host.Device.Scenes.Roots.Where(r => r.Name == "Reconnect").ToList()));

        d.Host.Run(() => lost!.destroy());
        // A frame is run after destroy before the references are read; both of them have to be
        // cleared, not just the static one.
        d.Host.Frames(1);
        Assert.Null(d.Host.Run(() => ConnectionLostController.Instance));
        Assert.Null(d.Host.Run(() => GameManager.Instance.connectionLost));
    }

    [Fact]
    public void The_reconnect_window_stands_while_the_room_reconnects()
    {
        var room = new ScriptedRoom("me", "u2");
        using var d = new MatchDriver().StartRoster(MyGameType.TwoPlayer, "me", ["me", "u2"], room);
        Assert.False(d.Host.IsVisible("ReconnectWindow"));

        room.IsReconnecting = true;
        // The window follows the room's flag by polling it, so frames have to pass after each
        // change.
        d.Host.Frames(2);
        Assert.True(d.Host.IsVisible("ReconnectWindow"));
        Assert.Same(d.Host.Run(() => ReconnectWindowController.Instance), d.Host.Run(() => GameManager.Instance.reconnectingWindow));

        room.IsReconnecting = false;
        d.Host.Advance(1);
        Assert.False(d.Host.IsVisible("ReconnectWindow"));
        // A reconnect that succeeds must not count as a lost match.
        Assert.False(d.Gui.FinishWindowActive);
    }
}
