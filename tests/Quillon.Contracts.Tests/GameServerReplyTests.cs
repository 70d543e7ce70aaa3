/*
 * Feeds raw body strings to the ReadReply method of several requests and checks the typed reply
 * that comes back, so no server or connection takes part. The user id passed to each request only
 * serves to build it.
 */
using Quillon.Contracts.Requests;

namespace Quillon.Contracts.Tests;

/// <summary>How the game reads a game-server reply that is not what the server writes: never a throw, a clear refusal.</summary>
public sealed class GameServerReplyTests
{
    /// <summary>
    /// Four of these bodies carry status "1" and must still not pass: a cut-off body or misshapen
    /// sectors costs the whole reply, status included.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("<html>502 Bad Gateway</html>")]
    [InlineData("[1,2]")]
    [InlineData("\"1\"")]
    [InlineData("{\"status\":\"1\",\"sectors\":[\"5\"],\"amount\":")]
    [InlineData("{\"status\":\"1\",\"sectors\":\"1,2\"}")]
    [InlineData("{\"status\":\"1\",\"sectors\":null}")]
    [InlineData("{\"status\":\"1\",\"sectors\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}")]
    public void A_body_that_is_not_the_reply_reads_as_an_empty_one_that_does_not_pass(string body)
    {
        var reply = new WheelRequest("7").ReadReply(body);
        Assert.False(reply.Passed);
        // Sectors must be an empty collection and not null, because the wheel reads its Count
        // without a null check.
        Assert.Empty(reply.Sectors);
    }

    [Theory]
    [InlineData("{\"status\":\"1\"}", true, true)]
    [InlineData("{\"status\":1}", true, false)]
    [InlineData("{\"status\":\"0\",\"message\":\"Insufficient balance\"}", false, false)]
    [InlineData("{\"status\":true}", false, false)]
    [InlineData("{\"message\":\"Balance\"}", false, false)]
    public void The_value_test_takes_a_number_the_string_test_only_a_string(string body, bool passed, bool passedAsString)
    {
        var reply = new BalanceRequest("7").ReadReply(body);
        Assert.Equal((passed, passedAsString), (reply.Passed, reply.PassedAsString));
    }

    [Fact]
    public void Values_read_as_sent_or_as_numbers_and_a_key_of_another_shape_reads_empty()
    {
        var spin = new WheelSpinRequest("7").ReadReply("{\"status\":\"1\",\"sector\":3,\"amount\":\"250\",\"balance\":1200,\"extra\":[1]}");
        Assert.Equal((3, 250, "1200"), (spin.Sector, spin.Amount, spin.Balance));
        // Here a bad value empties only its own member: "three" is no number, 99999999999 is above
        // the int maximum of 2147483647 and must not wrap, and a list is no balance text.
        var odd = new WheelSpinRequest("7").ReadReply("{\"status\":\"1\",\"sector\":\"three\",\"amount\":\"99999999999\",\"balance\":[5]}");
        Assert.Equal((null, null, ""), (odd.Sector, odd.Amount, odd.Balance));
        Assert.Equal("Insufficient balance", new DiceSkinRequest("7", "2", "1000").ReadReply("{\"status\":\"0\",\"message\":\"Insufficient balance\"}").Message);
    }
}
