/*
 * Calls the client's push handlers directly, with no server or device, and checks what reaches the
 * callbacks and the log. Watching gives each test a client that has already asked to watch a room.
 * Posted work runs inline, so a callback has happened by the time the push returns and nothing has
 * to be awaited.
 */
using Quillon.Contracts;
using Quillon.Platform.Network;

namespace Quillon.Tests.Network;

/// <summary>Spectator pushes that do not read end the watch with a clear line or are cut to their bound, never a crash.</summary>
public sealed class WatchPushTests
{
    private sealed class Heard : IRealtimeCallbacks
    {
        public readonly List<string> Lines = [];
        /// <summary>
        /// Holds the last page passed on, so a push that is dropped leaves the earlier one in
        /// place.
        /// </summary>
        public WatchPage? Page;
        void IRealtimeCallbacks.OnWatchList(WatchPage page) => Page = page;
        void IRealtimeCallbacks.OnWatching(WatchResult result) => Lines.Add("watching " + result.Ok + " " + result.Message);
        void IRealtimeCallbacks.OnWatchTurn(WatchTurn turn) => Lines.Add("turn " + turn.Turn);
        void IRealtimeCallbacks.OnWatchEnded(string reason) => Lines.Add("ended " + reason);
    }

    private static (SignalRRealtimeClient Client, Heard Heard, List<string> Log) Watching()
    {
        var log = new List<string>();
        // Running each posted action at once replaces the device's frames.
        var client = new SignalRRealtimeClient(a => a(), log: log.Add);
        var heard = new Heard();
        client.AddCallbackTarget(heard);
        // Watching is true from the request on, before any answer has come.
        client.Watch("room");
        Assert.True(client.Watching);
        return (client, heard, log);
    }

    /// <summary>
    /// Each row breaks one thing only: the second is a single message over the limit, and null!
    /// puts past the compiler a null that a push could carry.
    /// </summary>
    public static TheoryData<string, WatchTurn?> BadTurns => new()
    {
        { "no turn", null },
        { "too many messages", new WatchTurn { Turn = 3, Messages = [.. Enumerable.Range(0, SignalRRealtimeClient.MaxWatchTurnMessages + 1).Select(i => new RoomMessage { Seq = i })] } },
        { "a missing message", new WatchTurn { Turn = 3, Messages = [new RoomMessage(), null!] } },
        { "no messages at all", new WatchTurn { Turn = 3, Messages = null! } },
    };

    [Theory]
    [MemberData(nameof(BadTurns))]
    public void A_turn_that_does_not_read_ends_the_watch_with_a_line(string what, WatchTurn? turn)
    {
        var (client, heard, log) = Watching();
        client.OnWatchTurn(turn);
        Assert.False(client.Watching, what);
        Assert.Equal(["ended " + SignalRRealtimeClient.BadTurnText], heard.Lines);
        Assert.Contains(log, l => l.Contains("does not read", StringComparison.Ordinal));
        // Nothing more is passed on once the watch has ended.
        client.OnWatchTurn(new WatchTurn { Turn = 4 });
        // The second turn is well formed, so only the ended watch can have kept it back.
        Assert.Single(heard.Lines);
    }

    [Fact]
    public void Lists_and_reasons_are_bounded_and_a_missing_answer_is_a_refusal()
    {
        var (client, heard, _) = Watching();
        client.OnWatchList(new WatchPage { Matches = [.. Enumerable.Range(0, 500).Select(i => new WatchListing { Name = "r" + i })] });
        // The 500 listings must exceed the limit for this to show a cut.
        Assert.Equal(SignalRRealtimeClient.MaxWatchListPage, heard.Page!.Matches.Length);
        client.OnWatchList(null);
        // A null list neither clears the page nor reaches the callback as null.
        Assert.Equal(SignalRRealtimeClient.MaxWatchListPage, heard.Page!.Matches.Length);

        client.OnWatchEnded(new string('x', 5000));
        Assert.Equal("ended " + new string('x', 200), Assert.Single(heard.Lines));

        // A new watch is started so that the final check shows the null answer ending it, not the
        // earlier push.
        client.Watch("room");
        client.OnWatching(null);
        Assert.Equal("watching False " + WatchResult.Text(WatchError.InvalidRequest), heard.Lines[^1]);
        Assert.False(client.Watching);
    }
}
