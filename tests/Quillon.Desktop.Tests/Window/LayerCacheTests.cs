using Quillon.TestSupport;
namespace Quillon.Desktop.Tests.Window;

/// <summary>
/// The window keeps what stands still in a layer and draws only the rest each frame: the picture is exactly the
/// one drawing the whole scene gives (<c>--draw-all</c>), while things move. Screenshot runs step game time by
/// whole frames from a fixed seed, so both runs show the same moment.
/// </summary>
[Collection(WindowCollection.Name)]
[Trait(TestCategory.Name, TestCategory.Window)]
public sealed class LayerCacheTests
{
    private readonly XvfbDisplay x;

    public LayerCacheTests(XvfbDisplay x) => this.x = x;

    [Theory]
    [InlineData(75)]                                                       // the intro: the board flies in
    [InlineData(400, "--play", "comp", "--bots", "3", "--botlist", "42")]  // the player's turn: its timer runs down
    [InlineData(1450, "--play", "comp", "--bots", "3", "--botlist", "42")] // the computer players roll and move
    [InlineData(1787, "--play", "comp", "--bots", "3", "--botlist", "11")] // a pawn hops out of its base, stretched in the air
    [InlineData(1793, "--play", "comp", "--bots", "3", "--botlist", "11")] // it has landed: the puff spreads and fades
    public async Task The_layered_picture_is_the_whole_scene_drawn_afresh(int frames, params string[] args)
    {
        var layered = Task.Run(() => DesktopProgram.Canvas(x.Display, frames, args));
        var whole = DesktopProgram.Canvas(x.Display, frames, [.. args, "--draw-all"]);
        var shot = await layered;
        Assert.True(shot.DistinctColours() > 2000, "the screen looks blank");
        Assert.Equal(0, shot.DifferentPixels(whole));
    }
}
