/*
 * Plays matches that need no room, tapping the scene as a user would. One test runs a whole match
 * to the finish window and checks its rows; the other checks that asking to leave and then staying
 * keeps the match alive.
 */
using Quillon.State;

namespace Quillon.Tests.Match;

public sealed class LocalMatchTests
{
    private const string Rows = "GameFinishWindow/FinishPanel/FinishRow";

    [Theory]
    [InlineData(MyGameType.local, MyGameMode.Classic, 2)]
    [InlineData(MyGameType.local4, MyGameMode.Quick, 4)]
    public void A_same_device_match_is_played_by_taps_to_the_finish_window(MyGameType type, MyGameMode mode, int players)
    {
        using var d = new MatchDriver(seed: 3).Start(type, mode);
        int taps = d.PlayToFinish();

        Assert.True(taps > 10);
        var gui = d.Gui;
        var winner = Assert.Single(gui.playersFinished);
        Assert.True(d.Host.IsVisible("GameFinishWindow"));
        Assert.Equal(winner.name, d.Host.Text(Rows + "0/Name"));
        Assert.True(d.Host.IsVisible(Rows + "0/Place"));
        // The last character of the avatar's name is the seat digit, which also ends the name of
        // that seat's crown.
        Assert.True(d.Host.IsVisible(winner.AvatarObject!.Name + "/Crown" + winner.AvatarObject.Name[^1]));

        // The players still racing follow, each with a place.
        var others = gui.playerObjects.Where(p => p != winner).Select(p => p.name ?? "").ToList();
        var shown = Enumerable.Range(1, players - 1).Select(r => d.Host.Text(Rows + r + "/Name")).ToList();
        // Both lists are sorted, so this checks that everyone else is shown once, not in which
        // order.
        Assert.Equal(others.Order(), shown.Order());
        Assert.All(Enumerable.Range(1, players - 1), r => Assert.True(d.Host.IsVisible(Rows + r + "/Place")));
        Assert.False(d.Host.IsVisible(Rows + "1/Prize"));
        // One pawn home wins a Quick match, while Classic needs all four.
        Assert.Equal(mode == MyGameMode.Quick ? 1 : 4, winner.finishedPawns);
    }

    [Fact]
    public void The_back_key_asks_before_leaving_and_stay_keeps_the_match()
    {
        using var d = new MatchDriver().Start(MyGameType.local4);

        d.Host.PressKey(Quillon.Platform.Key.Escape);
        Assert.True(d.Host.IsVisible("LeaveConfirm"));
        // A second press of the key closes the question again, the same as answering no.
        d.Host.PressKey(Quillon.Platform.Key.Escape);
        Assert.False(d.Host.IsVisible("LeaveConfirm"));

        d.Host.Tap("LeaveButton");
        d.Host.Tap("LeaveNo");
        Assert.False(d.Host.IsVisible("LeaveConfirm"));
        Assert.NotNull(d.Host.Run(() => Quillon.Match.GameGUIController.Instance));
        // The dice can still be tapped, so the turn survived both dialogs.
        Assert.Contains("dice0", d.Tappable());
    }
}
