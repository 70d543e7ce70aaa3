/*
 * Checks the text forms matchmaking relies on, with no device or server: match keys, bot move
 * lists and the search options of a command line. Each test calls a static formatter or parser and
 * compares the result with a literal or with a second pass. The parsers report bad input through
 * an out error instead of throwing, so the tests check the result and the error together. Only the
 * culture test touches state outside itself, and it puts that back.
 */
using System.Globalization;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.Lobby;

public sealed class LobbyTextTests
{
    [Theory]
    [InlineData(MyGameMode.Classic, MyGameType.TwoPlayer, 500, "ClassicTwoPlayer500")]
    [InlineData(MyGameMode.Master, MyGameType.comp, 1000, "Mastercomp1000")]
    [InlineData(MyGameMode.Quick, MyGameType.FourPlayer, 1000000, "QuickFourPlayer1000000")]
    [InlineData(MyGameMode.Classic, MyGameType.local4, 0, "Classiclocal40")]
    public void Match_key_joins_mode_type_and_amount(MyGameMode mode, MyGameType type, int amount, string key) =>
        Assert.Equal(key, MatchKey.Of(mode, type, amount));

    [Fact]
    public void Bot_move_list_round_trips_and_stays_in_range()
    {
        // The fixed seed draws the same list on each run, so a failure can be repeated.
        var text = BotMoveText.Format(BotMoveList.Draw(new Random(7), playerTime: 20f));
        Assert.True(BotMoveText.TryParse(text, out var values, out var delays, out var error), error);
        Assert.Equal(100, values.Count);
        Assert.Equal(100, delays.Count);
        Assert.All(values, v => Assert.InRange(v, 1, 6));
        Assert.All(delays, d => Assert.InRange(d, 2.0f, 2.5f));
        // Formatting the parsed values again must give the identical text, which shows that no
        // delay lost digits on the way.
        Assert.Equal(text, BotMoveText.Format(values, delays));
        Assert.Equal(2, text.Split(';').Length);
    }

    [Fact]
    public void Bot_move_list_writes_floats_the_same_in_every_culture()
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1.5 as "1,5", and that comma would be read as the separator between
            // two list items.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            var text = BotMoveText.Format([1, 6], [1.5f, 2.25f]);
            Assert.Equal("1,6;1.5,2.25", text);
            Assert.True(BotMoveText.TryParse(text, out _, out var delays, out _));
            Assert.Equal([1.5f, 2.25f], delays);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// "NaN" is a readable float and still refused; the last case ends in a comma, leaving the
    /// second delay empty.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("1,2;1.5;3")]
    [InlineData("1,x;1.5,2")]
    [InlineData("1,2;1.5,NaN")]
    [InlineData("1,2;1.5,")]
    public void Damaged_bot_move_lists_are_refused(string? text)
    {
        Assert.False(BotMoveText.TryParse(text, out var values, out var delays, out var error));
        Assert.Empty(values);
        Assert.Empty(delays);
        Assert.NotEmpty(error);
    }

    /// <summary>
    /// Options come in any order and ignore case; a missing mode means Classic and a missing stake
    /// 500.
    /// </summary>
    [Theory]
    [InlineData("--search comp", MyGameType.comp, MyGameMode.Classic, 500)]
    [InlineData("--search FourPlayer --mode quick --stake 3000", MyGameType.FourPlayer, MyGameMode.Quick, 3000)]
    [InlineData("--stake 1000 --search twoplayer --mode Master", MyGameType.TwoPlayer, MyGameMode.Master, 1000)]
    [InlineData("--search local4", MyGameType.local4, MyGameMode.Classic, 500)]
    public void Search_option_reads_type_mode_and_stake(string line, MyGameType type, MyGameMode mode, int stake)
    {
        var options = SearchOptions.Parse(line.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal(new MatchSetup(type, mode, stake), options);
    }

    /// <summary>
    /// "3" is refused although enum parsing would accept a number, and "--mode" is not taken as the
    /// stake's value.
    /// </summary>
    [Theory]
    [InlineData("--search")]
    [InlineData("--search chess")]
    [InlineData("--search 3")]
    [InlineData("--search comp --mode fast")]
    [InlineData("--search comp --stake -5")]
    [InlineData("--search comp --stake --mode Quick")]
    public void Bad_search_options_say_what_is_wrong(string line)
    {
        Assert.Null(SearchOptions.Parse(line.Split(' '), out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void No_search_option_means_no_search()
    {
        // Null without an error means no search was asked for; null with an error means a bad one.
        Assert.Null(SearchOptions.Parse(["--play", "comp"], out var error));
        Assert.Null(error);
    }
}
