using Orleans;

namespace Quillon.Contracts;

/// <summary>
/// What happened in one turn of a watched match, pushed to its spectators when the next turn begins ("Watch"). The
/// messages are the room's own, in the order the players got them: events (the start, rolls, moves, hand-overs,
/// finishes, the room's own 195/196), players who left, and at the end the match's final state and the revealed
/// seed. <see cref="Seq"/> of each message counts within the turn.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class WatchTurn
{
    /// <summary>The turn these messages belong to.</summary>
    [Id(0)] public long Turn { get; set; }
    /// <summary>The turn the next push carries: a push whose turn is not the last one's <see cref="NextTurn"/> means pushes were missed.</summary>
    [Id(1)] public long NextTurn { get; set; }
    [Id(2)] public RoomMessage[] Messages { get; set; } = [];
    /// <summary>The match is over or was called off: nothing follows, and the watch has ended.</summary>
    [Id(3)] public bool Over { get; set; }
}
