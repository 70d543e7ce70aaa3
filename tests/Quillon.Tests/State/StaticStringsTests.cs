/*
 * Checks that the parallel arrays of StaticStrings agree by index: stakes with their labels, and
 * chat names with prices and message packs. An entry added to one array needs its partner in the
 * others.
 */
using System.Globalization;
using Quillon.State;

namespace Quillon.Tests.State;

public class StaticStringsTests
{
    [Fact]
    public void Stake_labels_name_their_stakes_and_the_catalog_lists_line_up()
    {
        Assert.Equal(StaticStrings.bidValues.Length, StaticStrings.bidValuesStrings.Length);
        for (int i = 0; i < StaticStrings.bidValues.Length; i++)
        {
            var label = StaticStrings.bidValuesStrings[i];
            // A label is its number times its suffix, so "5k" reads as 5 * 1000 = 5000; the
            // suffixes are case-sensitive.
            int value = label.EndsWith('k') ? int.Parse(label[..^1], CultureInfo.InvariantCulture) * 1000 : label.EndsWith('M') ? int.Parse(label[..^1], CultureInfo.InvariantCulture) * 1000000 : int.Parse(label, CultureInfo.InvariantCulture);
            Assert.Equal(StaticStrings.bidValues[i], value);
        }
        Assert.Equal(18, StaticStrings.chatMessages.Length);
        Assert.All(StaticStrings.chatMessagesExtended, pack => Assert.Equal(6, pack.Length));
        Assert.Equal(StaticStrings.chatNames.Length, StaticStrings.chatMessagesExtended.Length);
        Assert.Equal(StaticStrings.chatNames.Length, StaticStrings.chatPrices.Length);
        Assert.Equal("Gubeb:XtuQlotd", StaticStrings.addCoinsHackString);
    }
}
