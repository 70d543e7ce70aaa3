using Quillon.State;

namespace Quillon.Tests.Match;

public sealed class LocalMatchTests
{
    [Theory]
    [InlineData(MyGameType.local, MyGameMode.Classic)]
    [InlineData(MyGameType.local4, MyGameMode.Quick)]
    public void A_same_device_match_is_played_by_taps_to_the_finish_window(MyGameType type, MyGameMode mode)
    {
        using var d = new MatchDriver(seed: 3).Start(type, mode);
        int taps = d.PlayToFinish();

        Assert.True(taps > 10);
        Assert.True(d.Host.IsVisible("GameFinishWindow"));
        Assert.True(d.Host.IsVisible("FinishRow0"));
        Assert.Equal(d.Gui.playersFinished[0].name, d.Host.Text("FinishRow0/Name"));
    }
}
