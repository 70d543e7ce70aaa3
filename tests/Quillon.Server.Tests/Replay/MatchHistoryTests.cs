/*
 * Follows a room match from play to history, replay and offline verification, on one server shared
 * by the class's tests. The main test plays a whole match, polls the history until its log has
 * ended, takes the match id from there, fetches the replay and feeds that reply, first untouched
 * and then edited, to VerifyMatchCommand. That command answers 0 for a match that holds, 1 for one
 * that does not and 2 for input it cannot use. The remaining tests cover unusable input and the
 * refusals for private, running and unknown matches.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Contracts;
using Quillon.Contracts.Requests;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Tests.Endpoints;
using Quillon.Server.Tests.Realtime;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Replay;

public sealed class MatchHistoryTests(FastEventsHost host) : IClassFixture<FastEventsHost>
{
    /// <summary>
    /// The server is shared, so room names must differ between tests: "history" becomes "history"
    /// plus eight hex digits.
    /// </summary>
    private static string Unique(string prefix) => prefix + Guid.NewGuid().ToString("N")[..8];

    /// <summary>The players' histories once the match's log has ended (it ends just after the last event is relayed).</summary>
    private static async Task<JsonElement> EndedHistory(ApiClient api, Player p)
    {
        // A match is listed while it still runs, so finding a row is not enough: this polls until
        // the first row says ended is "1", for at most 30 seconds. Looking at the first row alone
        // suffices because the callers pass new guests with a single match.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var reply = await api.PostAsync("user/match_history", p.Token, ("user_id", p.Id));
            reply.AssertOk();
            var data = reply.Json.GetProperty("Data");
            if (data.GetArrayLength() > 0 && data[0].GetProperty("ended").GetString() == "1")
                return data;
            Assert.True(DateTime.UtcNow < deadline, "the match's log did not end: " + reply.Body);
            // Adds no delay; the request in each round sets the pace.
            await Task.Yield();
        }
    }

    /// <summary>
    /// A whole match is listed in both players' histories with the referee's places, the entry taken and the prize
    /// paid; a stranger may watch a public match again, a running match's log (and seed) is shown to nobody.
    /// </summary>
    [Fact]
    public async Task A_played_match_is_in_both_histories_with_the_servers_places_and_coins()
    {
        using var api = new ApiClient(host.Server);
        var (ann, ben, stranger) = (await api.GuestAsync("Ann"), await api.GuestAsync("Ben"), await api.GuestAsync());
        // Having no matches is a successful reply with an empty list and a message, not a refusal.
        var empty = await api.PostAsync("user/match_history", ann.Token, ("user_id", ann.Id));
        empty.AssertOk();
        Assert.Equal(0, empty.Json.GetProperty("Data").GetArrayLength());
        Assert.Equal("No matches yet", empty["message"]);

        var name = Unique("history");
        await using var match = await PlayedRoomMatch.PlayAsync(host, api, ann, ben, name, RefereeTests.Table("MasterFourPlayer1000", 4, 1000));
        var board = match.Devices[0];
        // The store's places are the yardstick for the rest of the test. Single also demands
        // exactly one first place, and the device's own board must name the same winner.
        var places = (await host.Services.GetRequiredService<GameStore>().RoomPlacesAsync(name)).ToDictionary(p => p.UserId, p => p.Place);
        var winner = places.Single(p => p.Value == 1).Key;
        Assert.Equal(winner, board.Finished[0]);
        // A computer player may win; then nobody is paid.
        long prize = 0;
        if (new[] { ann, ben }.FirstOrDefault(p => p.Id == winner) is { } paid)
        {
            // PlayAsync has already had the entry taken, so the difference between the two
            // balances is the prize alone. The report claims an amount of 1, yet the prize must
            // exceed 1000: the sum paid does not follow the client's figure.
            var before = await api.BalanceAsync(paid);
            (await api.PostAsync("user/result_insert1", paid.Token, ("user_id", winner), ("game_id", "1"), ("position", "1"), ("room_id", name), ("amount", "1"))).AssertOk();
            prize = await api.BalanceAsync(paid) - before;
            Assert.True(prize > 1000);
            var leaders = await api.PostAsync("user/lead_week", null);
            leaders.AssertOk();
            leaders.AssertReadsAsReplyTo(new LeaderboardRequest());
        }

        // The first player's row sets the id and the second's must equal it, so both histories
        // point to one match.
        string? matchId = null;
        foreach (var p in new[] { ann, ben })
        {
            var m = (await EndedHistory(api, p))[0];
            (await api.PostAsync("user/match_history", p.Token, ("user_id", p.Id))).AssertReadsAsReplyTo(new MatchHistoryRequest(p.Id));
            Assert.Equal(name, m.GetProperty("room_id").GetString());
            Assert.Equal("MasterFourPlayer1000", m.GetProperty("table").GetString());
            Assert.Equal("4", m.GetProperty("seats").GetString());
            Assert.Equal("1000", m.GetProperty("taken").GetString());
            // Only a winning person has a prize. The loser expects "0", and so do both people when
            // a computer player won, as prize then stays 0.
            Assert.Equal(p.Id == winner ? prize.ToString(System.Globalization.CultureInfo.InvariantCulture) : "0", m.GetProperty("paid").GetString());
            // Four seats but two listed players: the computer players are left out. Order sorts
            // the ids as text, so the expected list relies on ann's id, issued first, sorting
            // before ben's.
            var listed = m.GetProperty("players").EnumerateArray().ToDictionary(x => x.GetProperty("user_id").GetString()!, x => x);
            Assert.Equal([ann.Id, ben.Id], listed.Keys.Order());
            Assert.Equal("Ann", listed[ann.Id].GetProperty("name").GetString());
            foreach (var person in new[] { ann.Id, ben.Id })
                Assert.Equal(places[person].ToString(System.Globalization.CultureInfo.InvariantCulture), listed[person].GetProperty("place").GetString());
            matchId ??= m.GetProperty("match_id").GetString();
            Assert.Equal(matchId, m.GetProperty("match_id").GetString());
        }
        Assert.False(string.IsNullOrEmpty(matchId));
        // Nothing a client reports lands in the history: the stranger played nothing.
        Assert.Equal(0, (await EndedHistoryOrEmpty(api, stranger)).GetArrayLength());

        // The stranger took no part, so a reply here shows that a public match is open to others
        // once it has ended.
        var replay = await api.PostAsync("user/match_replay", stranger.Token, ("user_id", stranger.Id), ("match_id", matchId!));
        replay.AssertOk();
        replay.AssertReadsAsReplyTo(new MatchReplayRequest(stranger.Id, matchId!));
        Assert.True(replay.Json.GetProperty("events").GetArrayLength() > 10);
        Assert.Equal(64, replay["commitment"].Length);
        Assert.Equal(places.Count, replay.Json.GetProperty("places").GetArrayLength());

        // The reply is the match file: it holds, and fails once one roll or one move is edited.
        using var folder = new TempFolder();
        // Writes the text to a new file for each call and hands back the command's exit code. What
        // it printed comes out as well, so that a failing assertion can show it.
        int Verify(string text, out string said)
        {
            var path = folder.File(Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(path, text);
            using var output = new StringWriter();
            var code = VerifyMatchCommand.Run([VerifyMatchCommand.Flag, path], output);
            said = output.ToString();
            return code;
        }
        Assert.True(Verify(replay.Body, out var held) == 0, held);
        Assert.Contains("Every roll", held);
        var file = JsonNode.Parse(replay.Body)!;
        // These nodes belong to the parsed file, so changing one changes what ToJsonString writes.
        var events = file["events"]!.AsArray();
        var roll = events.First(e => e!["roll"] != null)!;
        // Gives a different roll that is still between 1 and 6: 3 becomes 4 and 6 becomes 1. The
        // file therefore still reads, and the command must find the edit by comparing with the
        // seed.
        roll["roll"] = roll["roll"]!.GetValue<int>() % 6 + 1;
        Assert.True(Verify(file.ToJsonString(), out var editedRoll) == 1, editedRoll);
        Assert.Contains("the seed gives", editedRoll);
        // Undoes the step above: 4 gives 8 % 6 + 1 = 3, and 1 gives 5 % 6 + 1 = 6. Verifying again
        // proves the file is whole, so the next failure can come only from the edited move.
        roll["roll"] = (roll["roll"]!.GetValue<int>() + 4) % 6 + 1;
        Assert.True(Verify(file.ToJsonString(), out var restored) == 0, restored);
        // An early move made with another pawn: the rest of the match no longer follows from it.
        var move = events.First(e => e!["event"]!.GetValue<string>().StartsWith('M'))!;
        // The character after M is the pawn's digit, 0 to 3. The next pawn is put in its place,
        // with 3 wrapping round to 0, so the edited move still names a pawn.
        var pawn = move["event"]!.GetValue<string>()[1] - '0';
        move["event"] = "M" + (pawn + 1) % 4;
        Assert.True(Verify(file.ToJsonString(), out var editedMove) == 1, editedMove);
        Assert.Contains("does not hold", editedMove);
    }

    /// <summary>Files that are no match file are refused with one clear line and exit code 2, never a crash.</summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("{\"format\":\"other\"}")]
    [InlineData("{\"format\":\"quillon-match-1\",\"header\":{\"Seed\":\"zz\"}}")]
    [InlineData("{\"format\":\"quillon-match-1\",\"header\":{\"Seed\":\"00\",\"Roster\":[],\"Actors\":{},\"Properties\":{},\"Listed\":[]},\"commitment\":\"x\",\"events\":[{\"event\":\"R\",\"roll\":9}],\"places\":[]}")]
    [InlineData("{\"format\":\"quillon-match-1\",\"header\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}")]
    public void A_file_that_is_no_match_file_is_refused_plainly(string text)
    {
        using var folder = new TempFolder();
        var path = folder.File("match.json");
        File.WriteAllText(path, text);
        using var output = new StringWriter();
        Assert.Equal(2, VerifyMatchCommand.Run([VerifyMatchCommand.Flag, path], output));
        Assert.StartsWith("The file is not a match file that reads: ", output.ToString());
        // One line after trimming means that no stack trace or second message follows the refusal.
        Assert.Single(output.ToString().TrimEnd().Split('\n'));
    }

    [Fact]
    public void A_missing_file_or_argument_is_refused_plainly()
    {
        // Both runs write here: the flag without a path, then a path that does not exist. Each
        // must return 2, and the text checked below may stand anywhere in the joint output.
        using var output = new StringWriter();
        Assert.Equal(2, VerifyMatchCommand.Run([VerifyMatchCommand.Flag], output));
        Assert.Equal(2, VerifyMatchCommand.Run([VerifyMatchCommand.Flag, "/nonexistent/" + Guid.NewGuid().ToString("N")], output));
        Assert.Contains("There is no file", output.ToString());
    }

    /// <summary>
    /// Asks once and returns what is listed now, without waiting: the list may be empty or hold a
    /// match that is still running.
    /// </summary>
    private static async Task<JsonElement> EndedHistoryOrEmpty(ApiClient api, Player p)
    {
        var reply = await api.PostAsync("user/match_history", p.Token, ("user_id", p.Id));
        reply.AssertOk();
        return reply.Json.GetProperty("Data");
    }

    /// <summary>A private room's match is refused to a stranger; its own player is told only that it still runs; bad ids are refused plainly.</summary>
    [Fact]
    public async Task A_private_rooms_replay_is_refused_to_a_stranger_and_a_running_match_to_everyone()
    {
        using var api = new ApiClient(host.Server);
        var (ann, ben, stranger) = (await api.GuestAsync(), await api.GuestAsync(), await api.GuestAsync());
        var name = Unique("private");
        var table = RefereeTests.Table("MasterFourPlayer1000", 2, 0);
        // Set before Create, because the room is made from these settings: hidden, and carrying
        // the private coins property with 0.
        table.IsVisible = false;
        table.CustomProperties[RefereeProperties.PrivateCoins] = WireValue.Of(0);
        await using var a = await RoomClient.Connect(host, ann.Id);
        await using var b = await RoomClient.Connect(host, ben.Id);
        await a.Create(name, table);
        await b.Join(name);
        // The roster starts the match and nobody moves afterwards, so it is still running when the
        // replays are asked for below.
        await a.Raise(174, WireValue.Of(RefereeTests.RosterOf(ann.Id, ben.Id)));
        await a.NextEvent();
        var matchId = "";
        var deadline = DateTime.UtcNow.AddSeconds(30);
        // Waits only for the match to be listed, which may come after the event. EndedHistory
        // would time out here, as this match does not end.
        while (matchId == "")
        {
            Assert.True(DateTime.UtcNow < deadline, "the match was not listed");
            var data = await EndedHistoryOrEmpty(api, ann);
            if (data.GetArrayLength() > 0)
                matchId = data[0].GetProperty("match_id").GetString()!;
            await Task.Yield();
        }

        (await api.PostAsync("user/match_replay", stranger.Token, ("user_id", stranger.Id), ("match_id", matchId)))
            .AssertRefused("This match was played in a private room: only its players may watch it again");
        (await api.PostAsync("user/match_replay", ann.Token, ("user_id", ann.Id), ("match_id", matchId)))
            .AssertRefused("This match is still being played");
        // An id must be a whole number from 1 up that fits its type: the 20-digit one exceeds even
        // a 64-bit integer, and the last only begins with a number. A well-formed id that is
        // unknown gets a different refusal, checked after the loop.
        foreach (var bad in new[] { "", "x", "-1", "0", "99999999999999999999", "1 OR 1=1" })
            (await api.PostAsync("user/match_replay", ann.Token, ("user_id", ann.Id), ("match_id", bad))).AssertRefused("Invalid match_id");
        (await api.PostAsync("user/match_replay", ann.Token, ("user_id", ann.Id), ("match_id", "999999999"))).AssertRefused("No such match is kept");
        // Another player's history is the owner's only.
        (await api.PostAsync("user/match_history", stranger.Token, ("user_id", ann.Id))).AssertRefused();
    }
}
