/*
 * Checks DesktopOptions.Parse, which returns the options with a null error, or null with a reason.
 * Options for the desktop host become properties, while the game's own are passed on in Rest.
 */
namespace Quillon.Desktop.Tests.Host;

public class DesktopOptionsTests
{
    [Fact]
    public void Options_are_read_and_the_game_keeps_the_ones_it_owns()
    {
        var o = DesktopOptions.Parse(["--server", "http://h:1/quillon", "--windowed", "1600x900", "--play", "local4", "--frames", "5", "--draw-all", "--mode", "Master"], out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        // The address was given without its final slash; parsing adds it.
        Assert.Equal("http://h:1/quillon/", o.Server);
        Assert.Equal((1600, 900), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(5, o.Frames);
        Assert.True(o.DrawAll);
        // Rest keeps the game's options with their values, in the order given.
        Assert.Equal(["--play", "local4", "--mode", "Master"], o.Rest);
        // The port used when --embedded-port is absent.
        Assert.Equal(5480, o.EmbeddedPort);

        var menu = DesktopOptions.Parse(["--menu", "--answer-timeout", "2.5", "--connect-timeout", "1"], out error);
        Assert.Null(error);
        Assert.Equal(["--menu"], menu!.Rest);
        Assert.Equal(6001, DesktopOptions.Parse(["--embedded-port", "6001"], out _)!.EmbeddedPort);
        Assert.Equal((TimeSpan.FromSeconds(2.5), TimeSpan.FromSeconds(1)), (menu.AnswerTimeout, menu.ConnectTimeout));
    }

    /// <summary>
    /// The cases include a missing value, a misspelt name and well-formed values out of range, such
    /// as 10x10 or port 70000, above the limit of 65535. Values of --play and --menu are checked
    /// here too, although Rest carries them on.
    /// </summary>
    [Theory]
    [InlineData("--server", "ftp://h/")]
    [InlineData("--server", "not a url")]
    [InlineData("--windowed", "big")]
    [InlineData("--windowed", "10x10")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--data")]
    [InlineData("--serevr", "http://h:1/quillon/")]
    [InlineData("stray")]
    [InlineData("--answer-timeout", "0")]
    [InlineData("--connect-timeout", "soon")]
    [InlineData("--play", "chess")]
    [InlineData("--play", "comp", "--bots", "9")]
    [InlineData("--search", "Nowhere")]
    [InlineData("--menu", "cellar")]
    [InlineData("--mode")]
    [InlineData("--embedded-port", "0")]
    [InlineData("--embedded-port", "70000")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        Assert.Null(DesktopOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}
