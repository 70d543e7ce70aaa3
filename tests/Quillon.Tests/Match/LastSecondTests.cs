using Quillon.Board;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.Match;

/// <summary>
/// The last second of a turn and the room's word on the match, on the virtual clock: taps made just before a
/// ring runs out act for the player who made them.
/// </summary>
public sealed class LastSecondTests
{
    /// <summary>Rolls are tapped with 0.3 s left on the ring, pawns with 0.5 s left.</summary>
    private static bool Late(float secondsLeft, string tap) => secondsLeft <= (tap.StartsWith("dice", StringComparison.Ordinal) ? 0.3f : 0.5f);

    /// <summary>What a device logs when one of its in-match events or a roll or move of the board went wrong.</summary>
    private static readonly string[] Faults = ["RaiseEvent refused", "The room refused", "not played", "landed after", "Too many events", "Redrawn"];

    private static void AssertNoFault(HeadlessHost host) =>
        Assert.DoesNotContain(host.LogLines, l => Faults.Any(f => l.Contains(f, StringComparison.Ordinal)));

    /// <summary>Records, for every move a device applies, whether its mover was the player on turn there.</summary>
    private static List<bool> MoversOnTurn(HeadlessHost host)
    {
        var record = new List<bool>();
        host.Run(() =>
        {
            var board = SceneObject.Find(LudoGameController.ObjectName, host.Device)!.GetComponent<LudoGameController>()!;
            board.MoveApplied += r => record.Add(r.Player == GameGUIController.Instance!.currentPlayerIndex);
        });
        return record;
    }

    [Fact]
    public void On_one_computer_a_late_roll_plays_for_its_roller_and_a_late_winning_move_wins_for_its_mover()
    {
        using var d = new MatchDriver(seed: 17).Start(MyGameType.local, MyGameMode.Quick);
        var gui = d.Gui;
        var movers = MoversOnTurn(d.Host);
        int lastMover = -1;
        d.Host.Run(() => SceneObject.Find(LudoGameController.ObjectName, d.Host.Device)!.GetComponent<LudoGameController>()!.MoveApplied += r => lastMover = r.Player);
        double end = d.Host.Device.Time + 7200;
        while (!gui.FinishWindowActive)
        {
            Assert.True(d.Host.Device.Time < end, "the match did not end");
            float left = d.Host.Run(() => (gui.playerObjects[gui.currentPlayerIndex].timer?.GetComponent<UpdatePlayerTimer>()?.timer?.FillAmount ?? 1f) * GameManager.Instance.playerTime);
            if (MatchDriver.NextTap(d.Tappable()) is { } tap && Late(left, tap))
                d.Host.Tap(tap);
            else
                d.Host.Frames(1);
        }
        Assert.NotEmpty(movers);
        Assert.All(movers, Assert.True);
        Assert.Equal(gui.playerObjects[lastMover], gui.playersFinished[0]);
        AssertNoFault(d.Host);
    }
}
