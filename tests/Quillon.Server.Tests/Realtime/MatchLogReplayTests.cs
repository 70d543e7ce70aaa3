/*
 * Plays simulated matches against a live referee, writing down a log row for what it judges, and
 * checks that a second referee fed those rows reaches the same state. ReplicaDevice objects play
 * the people and choose the events; Judge passes each one to the room's referee and logs it.
 * Replay starts afresh from the same mode, seed, first player and roster and applies the rows in
 * order, and AssertSame compares the two. A second test feeds unreadable rows and expects a
 * refusal that leaves the referee unchanged.
 */
using System.Globalization;
using Quillon.Server.Realtime.MatchLog;
using Quillon.Server.Realtime.Referee;
using Quillon.TestSupport;

namespace Quillon.Server.Tests.Realtime;

/// <summary>
/// A referee fed a match's log rows, from the same roster and seed, stands exactly where the room's referee stood,
/// at any point of the match: simulated matches of every mode and size with computer players, turns the room hands
/// over, stalled devices whose late hand-over is taken, refused events of such a device, and leavers.
/// </summary>
public sealed class MatchLogReplayTests
{
    [Theory]
    [InlineData("Classic", 2)]
    [InlineData("Quick", 3)]
    [InlineData("Master", 4)]
    public void A_referee_fed_the_log_stands_where_the_rooms_referee_stood(string mode, int players)
    {
        // Collects the first letter of each logged row over all twelve matches, to prove at the
        // end that the simulation reached every kind.
        var kinds = new HashSet<char>();
        for (int match = 0; match < 12; match++)
        {
            // A fixed seed makes a failure repeatable: match 2 with 3 players always uses 65.
            var random = new Random(match * 31 + players);
            var seed = new byte[FairDice.SeedBytes];
            random.NextBytes(seed);
            // Between one person and a full table of people; the remaining seats go to computer
            // players, and the order is then shuffled.
            int people = 1 + random.Next(players);
            string?[] sent = [.. Enumerable.Range(0, players).Select(i => i < people ? "u" + Text(i) : "_BOT" + Text(i)).OrderBy(_ => random.Next())];
            int first = random.Next(players);
            var room = Start(mode, seed, first, sent, out var ids);
            var bots = FairDice.BotList(seed, 20f);
            var devices = ids.Where(id => !MatchReferee.IsBot(id)).Select(id => new ReplicaDevice(id, ids, mode, bots, first)).ToList();
            var log = new List<string>();

            for (int step = 0; step < 3000 && devices.Any(d => d.WantsToAct); step++)
            {
                // Replays the whole log from the start at steps 39, 79, 119 and so on, so a
                // divergence shows up near the row that caused it.
                if (step % 40 == 39)
                    AssertSame(room, Replay(mode, seed, first, sent, log));
                var actor = devices.First(d => d.WantsToAct);
                int sender = Array.IndexOf(ids, actor.Me);
                double draw = random.NextDouble();
                // One draw picks the step's course: below 0.004 the actor leaves, from there to
                // 0.05 its turn may time out, and otherwise it simply acts.
                if (draw < 0.004)
                {
                    room.Left(actor.Me);
                    log.Add(MatchLogStep.Left(sender));
                    devices.ForEach(d => d.Left(actor.Me));
                    // The device is dropped from play, but ids keeps its entry, so the sender
                    // positions in later rows still hold.
                    devices.Remove(actor);
                    continue;
                }
                if (draw < 0.05 && actor.IsMyTurn && actor.TimeOut() is { } late)
                {
                    // The room hands the turn over first; the device's own hand-over (or a roll it sends
                    // meanwhile, refused) comes after.
                    long clock = room.Step;
                    Assert.True(room.TimeOut(clock, out int timedOut));
                    log.Add(MatchLogStep.TimeOut(clock));
                    var state = room.State();
                    foreach (var d in devices)
                    {
                        // The stalled device gets the room's full state, while the others see an
                        // ordinary hand-over event.
                        if (d == actor)
                            d.RoomHandedOver(timedOut, state);
                        else
                            d.Receive(EventCodes.NextPlayerTurn, WireValue.Of(timedOut), actor.Me);
                    }
                    // For draws below 0.02 the device sends a roll instead of its late hand-over,
                    // but only if the turn has really passed to another player.
                    var (code, payload) = draw < 0.02 && room.Current != sender ? (EventCodes.DiceRoll, WireValue.Of(Text(sender))) : late;
                    // The verdict is ignored here, because a late event may rightly be refused; an
                    // ordinary act further down must be accepted.
                    Judge(room, log, actor.Me, sender, code, payload, out _);
                    continue;
                }
                if (actor.Act() is not { } act)
                    continue;
                Assert.Null(Judge(room, log, actor.Me, sender, act.Code, act.Payload, out var roll));
                // The actor hears back only its dice roll, whose value the room draws. Its other
                // acts are not echoed to it.
                foreach (var d in devices.Where(d => d != actor || act.Code == EventCodes.DiceRoll))
                    d.Receive(act.Code, roll ?? act.Payload, actor.Me);
            }
            AssertSame(room, Replay(mode, seed, first, sent, log));
            kinds.UnionWith(log.Select(row => row[0]));
        }
        // Without this the test could pass while never having logged, say, a time-out or a leaver.
        Assert.Superset(new HashSet<char>("RMHFTLh"), kinds);
    }

    [Theory]
    [InlineData("")]
    [InlineData("X")]
    [InlineData("M")]
    [InlineData("M-1")]
    [InlineData("M 1")]
    [InlineData("H0")]
    [InlineData("H9:0")]
    [InlineData("F7")]
    [InlineData("T")]
    [InlineData("L99999999999")]
    [InlineData("R1")]
    public void A_row_that_does_not_read_is_refused_and_changes_nothing(string body)
    {
        var seed = new byte[FairDice.SeedBytes];
        var room = Start("Classic", seed, 0, ["a", "b"], out _);
        Assert.NotNull(MatchLogStep.Apply(room, body, out _));
        // Compares with a newly started referee, so a row that was refused but half applied would
        // be caught.
        AssertSame(Start("Classic", seed, 0, ["a", "b"], out _), room);
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static MatchReferee Start(string mode, byte[] seed, int first, string?[] sent, out string[] ids)
    {
        var bots = FairDice.BotList(seed, 20f);
        var referee = new MatchReferee(mode, new BotMoveList(bots.Values, bots.Delays), first, seed);
        var people = sent.Where(id => id != null && !MatchReferee.IsBot(id)).Select(id => id!).ToHashSet(StringComparer.Ordinal);
        // The ids come from the order the referee returns, not the order sent, because the sender
        // numbers in log rows are positions in this array.
        Assert.Null(referee.Start(new Roster(sent, sent, [.. sent.Select(_ => "1")]), people, out var ordered));
        ids = [.. ordered.Ids.Select(id => id!)];
        return referee;
    }

    /// <summary>Judges an event as the room does and logs the row the room would log; <paramref name="roll"/> is the drawn roll's payload.</summary>
    private static string? Judge(MatchReferee room, List<string> log, string user, int sender, byte code, WireValue payload, out WireValue? roll)
    {
        roll = null;
        // Read before judging, since the row is built from the count both before and after the
        // event.
        int before = room.TimedOut;
        int value = 0, player = 0;
        var refusal = code switch
        {
            EventCodes.DiceRoll => room.Roll(user, payload.Text, out value, out player),
            EventCodes.PawnMove => room.Move(user, payload.Text),
            EventCodes.NextPlayerTurn => room.HandOver(user, payload.Int),
            _ => room.Finished(user, payload.Text),
        };
        // Only an accepted roll has a payload to pass on: value 6 for player 1 becomes "6;1".
        if (code == EventCodes.DiceRoll && refusal == null)
            roll = WireValue.Of(Text(value) + ";" + Text(player));
        if (MatchLogStep.Of(code, payload, sender, refusal, before, room.TimedOut) is { } row)
            log.Add(row);
        // An empty refusal is reported as null, like acceptance, though the row above was built
        // from the refusal as it came.
        return refusal is { Length: 0 } ? null : refusal;
    }

    private static MatchReferee Replay(string mode, byte[] seed, int first, string?[] sent, List<string> log)
    {
        var replayed = Start(mode, seed, first, sent, out _);
        foreach (var row in log)
            Assert.Null(MatchLogStep.Apply(replayed, row, out _));
        return replayed;
    }

    private static void AssertSame(MatchReferee room, MatchReferee replayed)
    {
        // The collections are asserted separately so that their elements are compared; within a
        // tuple each would be compared by its own Equals.
        var (a, b) = (room.State(), replayed.State());
        Assert.Equal(a.Pawns, b.Pawns);
        Assert.Equal(a.Partners, b.Partners);
        Assert.Equal(a.Out, b.Out);
        Assert.Equal((a.Current, a.Phase, a.Roll, a.Rolls, a.Sixes, a.BotCounter), (b.Current, b.Phase, b.Roll, b.Rolls, b.Sixes, b.BotCounter));
        Assert.Equal(a.Finished, b.Finished);
        Assert.Equal((room.Step, room.TimedOut), (replayed.Step, replayed.TimedOut));
        Assert.Equal(room.Places, replayed.Places);
    }
}
