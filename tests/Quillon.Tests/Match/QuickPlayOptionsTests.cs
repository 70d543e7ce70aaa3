/*
 * Checks how a quick match is set up from command-line words. The first tests call
 * QuickPlayOptions.Parse alone, which hands back options or null together with an error text. The
 * later ones pass the words to QuickPlay.TryStart on a MatchDriver's device, with a bot list
 * written to a temporary folder, and look at the game state or the log afterwards.
 */
using Quillon.Scenes;
using Quillon.State;

namespace Quillon.Tests.Match;

public sealed class QuickPlayOptionsTests
{
    [Fact]
    public void A_full_command_line_is_read_and_options_it_does_not_know_are_left_alone()
    {
        var o = QuickPlayOptions.Parse(
            ["--windowed", "800x450", "--play", "comp", "--mode", "master", "--color", "green", "--bots", "3", "--botlist", "42", "--stake", "1000", "--names", "Ann, Bo,Cy", "--turn-time", "7.5"],
            out var error);

        Assert.Null(error);
        // The colour comes back as "Green" though it was typed "green". The expected value borrows
        // the parsed Names, so this line leaves them unchecked and the next compares them one by
        // one.
        Assert.Equal(new QuickPlayOptions(MyGameType.comp, MyGameMode.Master, "Green", 3, "42", 1000, o!.Names, 7.5f), o);
        Assert.Equal(["Ann", "Bo", "Cy"], o.Names);
        // The local player counts too: 3 bots + 1 = 4.
        Assert.Equal(4, o.Players);
    }

    [Fact]
    public void Without_play_there_is_no_match_and_no_error()
    {
        Assert.Null(QuickPlayOptions.Parse(["--server", "http://x/quillon/"], out var error));
        Assert.Null(error);
    }

    [Theory]
    [InlineData("--play", "online")]
    [InlineData("--play", "local", "--mode", "Fast")]
    [InlineData("--play", "local", "--color", "purple")]
    [InlineData("--play", "local", "--bots", "2")]
    [InlineData("--play", "comp", "--bots", "4")]
    [InlineData("--play", "comp", "--stake", "-5")]
    [InlineData("--play", "local4", "--mode")]
    [InlineData("--play", "comp", "--turn-time", "2")]
    [InlineData("--play", "comp", "--turn-time", "soon")]
    [InlineData("--play", "--mode", "Quick")]
    public void A_malformed_option_is_refused_with_a_reason(params string[] args)
    {
        // Null alone would also mean that no match was asked for; the error text tells a refusal
        // apart.
        Assert.Null(QuickPlayOptions.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_bot_list_file_gives_the_computer_players_its_values_and_think_times()
    {
        using var folder = new Quillon.TestSupport.TempFolder();
        var file = folder.File("bots.txt");
        // Dice values stand before the semicolon and think times after it, both separated by
        // commas.
        File.WriteAllText(file, "6,5,4;2.25,2,2.5\n");
        using var d = new MatchDriver();

        Assert.True(QuickPlay.TryStart(["--play", "comp", "--bots", "2", "--botlist", file], d.Host.Device));

        Assert.Equal([6, 5, 4], d.Game.botDiceValues);
        Assert.Equal([2.25f, 2f, 2.5f], d.Game.botDelays);
        Assert.Equal(["local-player", "_BOT0", "_BOT1"], d.Game.opponentsIDs);
    }

    [Theory]
    [InlineData("6,5;2.2,x")]
    [InlineData("")]
    public void A_bot_list_that_is_neither_a_seed_nor_a_readable_list_starts_nothing(string content)
    {
        using var folder = new Quillon.TestSupport.TempFolder();
        var file = folder.File("bots.txt");
        // For the empty row no file is created, so the option names a path that does not exist.
        if (content.Length > 0)
            File.WriteAllText(file, content);
        using var d = new MatchDriver();
        Assert.False(QuickPlay.TryStart(["--play", "comp", "--botlist", file], d.Host.Device));
        Assert.Contains(d.Host.LogLines, l => l.StartsWith("--botlist", StringComparison.Ordinal));
        Assert.Equal("", d.Host.Device.Scenes.ActiveScene);
    }
}
