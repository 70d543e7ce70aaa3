namespace Quillon.Contracts;

/// <summary>Events the room service itself sends to a room's members (actor 0).</summary>
public static class ServiceEvents
{
    /// <summary>The roster was refused because a seat's balance does not cover the table's entry; text: the message to show. Nothing was taken.</summary>
    public const byte EntriesRefused = 195;

    /// <summary>What the players of a room whose entries could not be taken are told.</summary>
    public const string NotEnoughCoinsText = "A player does not have enough coins for this table. The match did not start and nobody paid.";

    /// <summary>The room's match cannot go on and was called off; every entry it took was paid back. Text: the message to show.</summary>
    public const byte MatchVoided = 196;

    /// <summary>What a device shows when the room calls a match off without saying why.</summary>
    public const string MatchVoidedText = "The match was called off and every entry was paid back.";

    /// <summary>What the players are told when no player still racing can move for any roll, so the match could never end.</summary>
    public const string DeadBoardText = "Nobody can move any more. The match was called off and every entry was paid back.";

    /// <summary>What the players are told when the server stops with their match still running.</summary>
    public const string ServerStoppingText = "The server is stopping. The match was called off and every entry was paid back.";

    /// <summary>What the players are told when their match's record could not be kept or read back.</summary>
    public const string MatchLogLostText = "The match's record could not be kept. The match was called off and every entry was paid back.";

    /// <summary>What the players are told when their match's server went away and nobody came back to it in time.</summary>
    public const string NobodyCameBackText = "The match's server went away and nobody came back in time. The match was called off and every entry was paid back.";

    /// <summary>
    /// The error of the close message an instance that stops sends its hub connections: the game connects again (the
    /// load balancer sends it to another instance) and takes its seat back, as after a dropped connection.
    /// </summary>
    public const string ReconnectElsewhereText = "This server is stopping: connect again to continue on another one.";
}
