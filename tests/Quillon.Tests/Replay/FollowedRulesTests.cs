/*
 * Feeds room messages to ReplayRules.Watching, which takes up a match from a given state and turn
 * number, and checks what Follow makes of them. Follow returns null for a message it accepts and a
 * reason for one it refuses, and a refusal also sets Fault. Accepted messages become Steps, which
 * Apply can play onto a fresh board.
 */
using Quillon.Contracts;
using Quillon.Replay;

namespace Quillon.Tests.Replay;

/// <summary>A followed match taken up from a state that does not read, or fed a message that does not, stops with a fault and never throws.</summary>
public sealed class FollowedRulesTests
{
    /// <summary>
    /// Two players with four pawns each, none of them entered (-1), and player 0 about to roll.
    /// </summary>
    private static MatchState Start() => new()
    {
        Players = ["1", "2"],
        Pawns = [.. Enumerable.Repeat(-1, 8)],
        Partners = [.. Enumerable.Repeat(-1, 8)],
        MainInJoint = new bool[8],
        CanEnterHome = new bool[2],
        Out = new bool[2],
        Current = 0,
        Phase = MatchPhase.Roll,
    };

    public static TheoryData<string, MatchState> BadStates => new()
    {
        { "one player", new MatchState { Players = ["1"] } },
        { "the same player twice", new MatchState { Players = ["1", "1"] } },
        { "a board of another size", new MatchState { Players = ["1", "2"], Pawns = [-1], Partners = [-1], MainInJoint = [false], CanEnterHome = [false, false] } },
        { "nobody on turn", new MatchState { Players = ["1", "2"], Pawns = new int[8], Partners = new int[8], MainInJoint = new bool[8], CanEnterHome = new bool[2], Current = 7 } },
    };

    [Theory]
    [MemberData(nameof(BadStates))]
    public void A_state_that_does_not_read_is_a_fault(string what, MatchState state) =>
        Assert.True(ReplayRules.Watching(state, "Classic", 1).Fault != null, what);

    private static RoomMessage Event(byte code, WireValue payload) => new() { Kind = RoomMessageKind.Event, Code = code, Payload = payload };

    /// <summary>
    /// Payloads are read by position: a roll is "value;player" and a move is "pawn;player;roll".
    /// </summary>
    [Theory]
    [InlineData("roll of seven", 50, "7;0")]
    [InlineData("roll by nobody", 50, "3;9")]
    [InlineData("roll that is no number", 50, "x;0")]
    [InlineData("move with no roll", 51, "0;0;6")]
    [InlineData("move of a pawn that cannot", 51, "0;0;3")]
    public void A_message_that_does_not_follow_stops_the_following(string what, byte code, string payload)
    {
        var rules = ReplayRules.Watching(Start(), "Classic", 4);
        Assert.Null(rules.Fault);
        // Only the last case needs a roll first, so that its move is refused because a pawn at -1
        // cannot enter on a three, and not because no roll was made.
        if (code == 51 && payload.EndsWith(";3", StringComparison.Ordinal))
            Assert.Null(rules.Follow(Event(50, WireValue.Of("3;0"))));
        Assert.True(rules.Follow(Event(code, WireValue.Of(payload))) != null, what);
        Assert.NotNull(rules.Fault);
        // "6;0" would be a good first roll from this start, but once there is a fault nothing more
        // is accepted.
        Assert.NotNull(rules.Follow(Event(50, WireValue.Of("6;0"))));
    }

    [Fact]
    public void A_followed_turn_rolls_moves_and_hands_over_from_where_the_match_was_taken_up()
    {
        var rules = ReplayRules.Watching(Start(), "Classic", 4);
        foreach (var m in new[] { Event(50, WireValue.Of("6;0")), Event(51, WireValue.Of("2;0;6")), Event(50, WireValue.Of("3;0")), Event(172, WireValue.Of(0)), Event(172, WireValue.Of(0)), Event(50, WireValue.Of("5;1")) })
            Assert.Null(rules.Follow(m));
        // Six messages and six steps, though not one to one: the opening Turn comes from the state
        // itself, and the repeated hand-over is accepted without adding a step. The six lets
        // player 0 roll again within turn 4, and the hand-over starts turn 5.
        Assert.Equal([ReplayStepKind.Turn, ReplayStepKind.Roll, ReplayStepKind.Move, ReplayStepKind.Roll, ReplayStepKind.Turn, ReplayStepKind.Roll], rules.Steps.Select(s => s.Kind));
        Assert.Equal([4, 4, 4, 4, 5, 5], rules.Steps.Select(s => s.Turn));
        var board = rules.NewBoard();
        foreach (var s in rules.Steps)
            ReplayRules.Apply(board, s);
        // The six brought pawn 2 onto its start square; the three was not moved before the hand-over.
        Assert.Equal(0, board.Position(0, 2));
        Assert.Equal(1, rules.Steps[^1].Player);
    }
}
