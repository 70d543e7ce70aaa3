using System.Runtime.Serialization;
using System.Text.Json.Serialization;
using Orleans;

namespace Quillon.Contracts;

public enum WatchError
{
    None = 0,
    /// <summary>No match is running in that room (none began, it is over, or the room does not exist).</summary>
    NotRunning = 1,
    /// <summary>A private room: only its players see its match.</summary>
    Private = 2,
    /// <summary>An unlisted room: only friends of its players may watch, and the watcher is none.</summary>
    FriendsOnly = 3,
    /// <summary>The room has as many spectators as it takes.</summary>
    TooManySpectators = 4,
    /// <summary>The account already watches as many matches as it may.</summary>
    TooManyWatched = 5,
    /// <summary>The friend named plays in no match that can be watched, or is not a friend.</summary>
    NoFriendMatch = 6,
    InvalidRequest = 7,
}

/// <summary>
/// The answer to <c>Watch</c> or <c>WatchFriend</c>, and what a spectator that fell behind catches up from: the
/// room, the match's roster and the match as it stood when turn <see cref="Turn"/> began (the last turn that has
/// finished is the one before it). The pushes "Watch" that follow carry turn <see cref="Turn"/> and the ones after.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class WatchResult
{
    [Id(0)] public WatchError Error { get; set; }
    [Id(1)] public string Message { get; set; } = "";
    /// <summary>The room as a spectator sees it: its properties (the dice commitment among them) and players; the spectator's own actor number is 0.</summary>
    [Id(2)] public RoomSnapshot? Room { get; set; }
    /// <summary>The roster as the match's start event carried it to the players (ids, names, pictures in play order).</summary>
    [Id(3)] public byte[] Roster { get; set; } = [];
    [Id(4)] public MatchState? State { get; set; }
    /// <summary>The turn that was beginning in <see cref="State"/>, from 1.</summary>
    [Id(5)] public long Turn { get; set; }
    /// <summary>Spectators of the room, this one included.</summary>
    [Id(6)] public int Spectators { get; set; }

    [JsonIgnore, IgnoreDataMember]
    public bool Ok => Error == WatchError.None && State != null;

    public static WatchResult Failed(WatchError error) => new() { Error = error, Message = Text(error) };

    public static WatchResult Failed(WatchError error, string message) => new() { Error = error, Message = message };

    public static string Text(WatchError error) => error switch
    {
        WatchError.NotRunning => "No match is being played in this room",
        WatchError.Private => "This match is played in a private room: only its players may see it",
        WatchError.FriendsOnly => "Only friends of its players may watch this match",
        WatchError.TooManySpectators => "This match has as many spectators as it takes",
        WatchError.TooManyWatched => "This account already watches as many matches as it may",
        WatchError.NoFriendMatch => "This friend is not playing a match that can be watched",
        _ => "Invalid request",
    };
}
