/*
 * Produces complete matches in memory, then checks that the replay code reads, replays and opens
 * them. PlayLogged lets ReplicaDevice objects act, has a MatchReferee judge each action and
 * collects the log rows; FileOf turns those rows into match file text. That text goes through
 * MatchFile.TryRead to ReplayRules.Play, whose Steps are applied to a new board and compared with
 * the referee's state. The remaining tests cover unreadable files, opening a file from the command
 * line and parsing replay codes.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Quillon.Contracts;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Replay;
using Quillon.Scenes;
using Quillon.Server.GameServer.Replay;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.MatchLog;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;

namespace Quillon.Tests.Replay;

/// <summary>
/// The viewer's rules against the room's referee: whole matches judged by the server's referee, logged as the room
/// logs them and written as the service's match file; the viewer's steps, rebuilt from the start through the rules
/// as a seek does, end on the referee's board with the referee's places.
/// </summary>
public sealed class ReplayRulesTests
{
    /// <summary>
    /// The seed fixes the whole match, including whether the rare events happen. A new row with
    /// leaver or timeOuts set must use a seed whose match really contains them, since the test
    /// checks the log for both.
    /// </summary>
    [Theory]
    [InlineData(2, 2, "Quick", 1, false, false)]
    [InlineData(2, 2, "Classic", 2, true, false)]
    [InlineData(3, 2, "Classic", 3, false, true)]
    [InlineData(4, 1, "Master", 4, false, false)]
    [InlineData(4, 3, "Master", 5, true, true)]
    [InlineData(3, 2, "Quick", 6, true, false)]
    public void A_logged_match_replays_to_the_referees_board_and_places(int players, int humans, string mode, int seed, bool leaver, bool timeOuts)
    {
        var (text, referee, order, rows) = PlayLogged(players, humans, mode, seed, leaver, timeOuts);
        Assert.True(referee.IsOver, "the match was played to its end");
        // Rows starting with T are time-outs and rows starting with L are departures. Checking
        // both ways keeps a case from passing without the event it is meant to cover.
        Assert.Equal(timeOuts, rows.Any(r => r.StartsWith('T')));
        Assert.Equal(leaver, rows.Any(r => r.StartsWith('L')));
        var file = MatchFile.TryRead(text, out var why);
        Assert.True(file != null, why);
        var rules = ReplayRules.Play(file);
        Assert.Null(rules.Fault);
        // Each logged row must have been consumed, so a replay that stops early without a fault is
        // caught here.
        Assert.Equal(rows.Count, rules.Played);
        Assert.Equal(order, rules.Players);
        Assert.Equal(referee.Places.Select(p => (p.UserId, p.Place)), rules.Places);
        var board = rules.NewBoard();
        foreach (var s in rules.Steps)
            ReplayRules.Apply(board, s);
        var state = referee.State();
        // The referee keeps all pawns in one array, player after player: with four pawns each,
        // index 6 is pawn 2 of player 1.
        for (int g = 0; g < state.Pawns.Length; g++)
            Assert.Equal(state.Pawns[g], board.Position(g / BoardModel.PawnsPerPlayer, g % BoardModel.PawnsPerPlayer));
        // Turn steps are counted against the last turn number, so a turn that is skipped or
        // numbered twice shows up.
        Assert.Equal(rules.Steps.Count(s => s.Kind == ReplayStepKind.Turn), rules.Steps[^1].Turn);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("{\"format\":\"quillon-match-2\"}")]
    [InlineData("{\"format\":\"quillon-match-1\",\"header\":{\"Seed\":\"00\",\"Roster\":[\"a\",\"b\"],\"Actors\":{},\"Properties\":{}},\"events\":[],\"places\":[]}")]
    [InlineData("{\"format\":\"quillon-match-1\",\"header\":[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]}")]
    public void A_file_that_is_no_match_file_is_refused_with_a_reason(string text)
    {
        Assert.Null(MatchFile.TryRead(text, out var why));
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void A_file_whose_seed_or_roster_does_not_read_replays_nothing_and_says_why()
    {
        const string Header = "\"Actors\":{\"1\":1},\"Properties\":{},\"Listed\":[]";
        // Both files are well formed enough for TryRead and fail only in Play: the first seed has
        // the right length but z is no hex digit, and the second roster names the same player
        // twice.
        foreach (var (seed, roster) in new[] { (new string('z', 64), "[\"1\",\"_BOT1\"]"), (new string('a', 64), "[\"1\",\"1\"]") })
        {
            var text = "{\"format\":\"quillon-match-1\",\"commitment\":\"x\",\"header\":{\"Seed\":\"" + seed + "\",\"Roster\":" + roster + "," + Header
                + "},\"events\":[{\"seq\":1,\"at\":0,\"event\":\"R\",\"roll\":3}],\"places\":[]}";
            var file = MatchFile.TryRead(text, out var why);
            Assert.True(file != null, why);
            var rules = ReplayRules.Play(file);
            Assert.NotNull(rules.Fault);
            Assert.Empty(rules.Steps);
            Assert.Equal(0, rules.Played);

            // The viewer opens it all the same, says where its log stops, and its controls do no harm.
            using var host = new HeadlessHost("viewer");
            host.Run(() =>
            {
                ReplayScene.Register();
                ReplayLaunch.Open(file);
            });
            host.Frames(2);
            Assert.StartsWith("This match's log stops replaying at ", host.Text(ReplayScene.MessageObject));
            // Tap throws if a control is missing or cannot be tapped, so this loop also proves
            // that the controls are there. VerifyDice comes last because its answer is the message
            // checked afterwards.
            foreach (var control in new[] { "ReplayPlay", "ReplayStep", "ReplaySpeed", ReplayScene.SeekObject, "VerifyDice" })
                host.Tap(control);
            host.Advance(3);
            Assert.Equal(DiceProof.Mismatch, host.Text(ReplayScene.MessageObject));
        }
    }

    /// <summary>
    /// TryStart returns true as soon as the arguments ask for a replay, even if the path is missing
    /// or leads to no file; those cases fall back to the login screen. Only arguments without the
    /// flag, as at the end, return false. A position of -1 marks the cases with no viewer to ask.
    /// </summary>
    [Fact]
    public void An_exported_file_opens_from_the_command_line_at_its_step_and_a_missing_one_opens_the_first_screen()
    {
        var file = PlayLogged(2, 1, "Quick", 7, leaver: false, timeOuts: false).File;
        using var folder = new TempFolder();
        var path = folder.File("match-1.json");
        File.WriteAllText(path, file);
        foreach (var (args, scene, position) in new[]
        {
            (new[] { "--replay", path, "--at", "3" }, ReplayLaunch.SceneName, 3),
            (new[] { "--replay", folder.File("none.json") }, LoginScene.Name, -1),
            (new[] { "--replay" }, LoginScene.Name, -1),
        })
        {
            using var host = new HeadlessHost("desktop");
            host.Run(LoginScene.Register);
            Assert.True(ReplayFileLaunch.TryStart(args, host.Device));
            host.Frames(2);
            Assert.Equal(scene, host.Device.Scenes.ActiveScene);
            if (position >= 0)
                Assert.Equal(position, host.Run(() => host.Find(ReplayScene.PlayerObject)!.GetComponent<ReplayPlayer>()!.Position));
        }
        using var other = new HeadlessHost("desktop");
        Assert.False(ReplayFileLaunch.TryStart(["--menu"], other.Device));
    }

    /// <summary>
    /// An id of 0 stands for a refused code, so one column gives both expected results. Spaces
    /// around the code and a small r are accepted; a missing mark, a sign, trailing text, zero and
    /// a number too big for a long are not.
    /// </summary>
    [Theory]
    [InlineData("R42", 42L)]
    [InlineData(" r7 ", 7L)]
    [InlineData("R0", 0L)]
    [InlineData("R", 0L)]
    [InlineData("12345678", 0L)]
    [InlineData("R-5", 0L)]
    [InlineData("R99999999999999999999", 0L)]
    [InlineData("R1 OR 1=1", 0L)]
    public void Replay_codes_read_only_as_the_mark_and_a_match_id(string text, long id)
    {
        Assert.Equal(id > 0, ReplayCode.TryParse(text, out var read));
        Assert.Equal(id, read);
    }

    /// <summary>A whole match judged by the server's referee and logged as the room logs it: the service's file, the referee, the play order, the rows.</summary>
    private static (string File, MatchReferee Referee, List<string> Order, List<string> Rows) PlayLogged(int players, int humans, string mode, int seed, bool leaver, bool timeOuts)
    {
        // All chance in the match comes from this one generator, so the order of the draws
        // matters: seed bytes, first player, leaving step, then the draws inside the loop. An
        // added or moved draw changes every match after it.
        var random = new Random(seed);
        var ids = Enumerable.Range(0, players).Select(i => i < humans ? (100 + i).ToString(CultureInfo.InvariantCulture) : "_BOT" + i.ToString(CultureInfo.InvariantCulture)).ToList();
        var seedBytes = new byte[FairDice.SeedBytes];
        random.NextBytes(seedBytes);
        var bots = FairDice.BotList(seedBytes, 20f);
        int first = random.Next(players);
        var referee = new MatchReferee(mode, new BotMoveList(bots.Values, bots.Delays), first, seedBytes);
        var people = ids.Where(id => !MatchReferee.IsBot(id)).ToHashSet(StringComparer.Ordinal);
        // The referee decides the playing order and returns it in ordered. Log rows and messages
        // name players by their index in that order, not in ids.
        Assert.Null(referee.Start(new Roster(ids, ids, [.. ids.Select(_ => "1")]), people, out var ordered));
        var order = ordered.Ids.Select(id => id!).ToList();
        // Only people get a device. Bots have none, so their turns are acted out by whichever
        // person's device wants to act.
        var devices = people.Select(id => new ReplicaDevice(id, order, mode, bots, first)).ToList();
        var rows = new List<string>();
        // -1 never equals a step, so nobody leaves; otherwise the step lies between 20 and 119.
        int leaveAt = leaver ? random.Next(20, 120) : -1;

        // The step limit only keeps a stuck match from running forever. The caller's check of
        // IsOver tells a finished match from one that ran out of steps or had no device left to
        // act.
        for (int step = 0; step < 20_000 && !referee.IsOver && devices.Any(d => d.WantsToAct); step++)
        {
            // At least one device must remain, or nobody could play the match to its end. The
            // departure reaches the referee and the log before the remaining devices hear of it.
            if (step == leaveAt && devices.Count > 1)
            {
                var gone = devices[random.Next(devices.Count)];
                referee.Left(gone.Me);
                rows.Add(MatchLogStep.Left(order.IndexOf(gone.Me)));
                devices.Remove(gone);
                foreach (var d in devices)
                    d.Left(gone.Me);
                continue;
            }
            var actor = devices.First(d => d.WantsToAct);
            // The draw comes after the checks on timeOuts and turn, so it uses up a random number
            // only on a person's own turn. About one such chance in 25 becomes a time-out,
            // provided the device has something to time out.
            if (timeOuts && actor.IsMyTurn && random.Next(25) == 0 && actor.TimeOut() is { })
            {
                // The room's clock runs out: it hands the turn over in the player's name; the device catches up from the room.
                long clock = referee.Step;
                Assert.True(referee.TimeOut(clock, out int timedOut));
                rows.Add(MatchLogStep.TimeOut(clock));
                // The state is read after the time-out, so the late device gets the board as it
                // stands after the hand-over, while the others receive an ordinary hand-over
                // message in its name.
                var room = referee.State();
                foreach (var d in devices)
                    if (d == actor)
                        d.RoomHandedOver(timedOut, room);
                    else
                        d.Receive(EventCodes.NextPlayerTurn, WireValue.Of(timedOut), actor.Me);
                // Its own hand-over, sent before it heard, is taken once and logged as the room logs it.
                int before = referee.TimedOut;
                // The counter is read before and after this call because MatchLogStep.Of needs
                // both values to decide whether the late hand-over gets a row. A null result means
                // that nothing is logged.
                var late = referee.HandOver(actor.Me, timedOut);
                if (MatchLogStep.Of(EventCodes.NextPlayerTurn, WireValue.Of(timedOut), order.IndexOf(actor.Me), late, before, referee.TimedOut) is { } row)
                    rows.Add(row);
                continue;
            }
            if (actor.Act() is not { } a)
                continue;
            // Must be read before the referee judges the action, since the action may change it
            // and the log needs the value from before.
            int timedOutBefore = referee.TimedOut, value = 0, player = 0;
            var refusal = a.Code switch
            {
                EventCodes.DiceRoll => referee.Roll(actor.Me, a.Payload.Text, out value, out player),
                EventCodes.PawnMove => referee.Move(actor.Me, a.Payload.Text),
                EventCodes.NextPlayerTurn => referee.HandOver(actor.Me, a.Payload.Int),
                _ => referee.Finished(actor.Me, a.Payload.Text),
            };
            if (MatchLogStep.Of(a.Code, a.Payload, order.IndexOf(actor.Me), refusal, timedOutBefore, referee.TimedOut) is { } logged)
                rows.Add(logged);
            // The devices follow the same rules as the referee, so a refusal here means that the
            // two disagree about the match.
            Assert.Null(refusal);
            // The dice value comes from the referee, so the roller must be told as well: a four by
            // player 1 goes to all devices as "4;1". Other actions go only to the rest, as the
            // actor already knows its own.
            if (a.Code == EventCodes.DiceRoll)
                foreach (var d in devices)
                    d.Receive(a.Code, WireValue.Of($"{value};{player}"), actor.Me);
            else
                foreach (var d in devices.Where(d => d != actor))
                    d.Receive(a.Code, a.Payload, actor.Me);
        }

        // The file gets ids, the roster before ordering. The replay must work out the playing
        // order by itself, and the test compares it with order.
        return (FileOf(ids, people, mode, first, seedBytes, rows), referee, order, rows);
    }

    /// <summary>The service's match file for a log of <paramref name="rows"/>, as <c>user/match_replay</c> writes it.</summary>
    private static string FileOf(List<string> roster, IEnumerable<string> people, string mode, int first, byte[] seed, List<string> rows)
    {
        // People are numbered from 1 as actors, for example 100 as 1 and 101 as 2; bots appear in
        // the roster but have no actor number.
        var header = new MatchLogHeader
        {
            Seed = Convert.ToHexStringLower(seed),
            Roster = [.. roster],
            Actors = people.Select((id, i) => (id, i + 1)).ToDictionary(x => x.id, x => x.Item2),
            Properties = new() { [RefereeProperties.Mode] = WireValue.Of(mode), [RefereeProperties.FirstPlayer] = WireValue.Of(first) },
            Listed = [],
        };
        var log = new KeptMatchLog(1, "room", header.Write(), 1_700_000_000, 1_700_000_600,
            [.. rows.Select((r, i) => new Quillon.Server.Realtime.MatchLog.LoggedEvent(i + 1, i * 100L, r))]);
        // The service's own replay must accept the rows first, as its result is written into the
        // file. A fault here points to the logging above and not to the viewer's rules.
        var replayed = MatchProof.Replay(header, rows);
        Assert.Null(replayed.Fault);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            MatchProof.Write(w, log, header, replayed);
            w.WriteEndObject();
        }
        // The inner using has disposed the JSON writer by now, which flushes it; reading the
        // stream earlier could give a cut-off text.
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
