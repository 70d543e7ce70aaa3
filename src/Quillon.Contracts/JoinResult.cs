/*
 * Answers a room request with either a room snapshot or an error code and its text. Joined fills
 * only the room and Failed only the error side, and Ok is worked out from both.
 */
using System.Runtime.Serialization;
using System.Text.Json.Serialization;
using Orleans;

namespace Quillon.Contracts;

public enum JoinError
{
    /// <summary>
    /// Being zero, this is what Error holds when nobody sets it, as in Joined.
    /// </summary>
    None = 0,
    RoomNotFound = 1,
    RoomFull = 2,
    RoomClosed = 3,
    NameTaken = 4,
    NoMatch = 5,
    InvalidRequest = 6,
    SeatLost = 7,
    /// <summary>The room stakes an entry the joiner's balance does not cover.</summary>
    NotEnoughCoins = 8,
}

/// <summary>The answer to a create, join, random join or resume: the room, or an error code with its text.</summary>
[GenerateSerializer, Immutable]
public sealed class JoinResult
{
    [Id(0)] public JoinError Error { get; set; }
    [Id(1)] public string Message { get; set; } = "";
    [Id(2)] public RoomSnapshot? Room { get; set; }

    /// <summary>
    /// A blank result has Error None but no Room, so it is not Ok. The attributes keep this derived
    /// value out of serialized output.
    /// </summary>
    [JsonIgnore, IgnoreDataMember]
    public bool Ok => Error == JoinError.None && Room != null;

    public static JoinResult Joined(RoomSnapshot room) => new() { Room = room };

    public static JoinResult Failed(JoinError error) => new() { Error = error, Message = Text(error) };

    public static JoinResult Failed(JoinError error, string message) => new() { Error = error, Message = message };

    /// <summary>
    /// InvalidRequest, None and codes without an arm fall through to the last text, so a new code
    /// reads "Invalid request" until it gets its own arm.
    /// </summary>
    public static string Text(JoinError error) => error switch
    {
        JoinError.RoomNotFound => "Room does not exist",
        JoinError.RoomFull => "Room is full",
        JoinError.RoomClosed => "Room is closed",
        JoinError.NameTaken => "A room with this name already exists",
        JoinError.NoMatch => "No open room matches",
        JoinError.SeatLost => "The seat in the room was given up",
        JoinError.NotEnoughCoins => "Not enough coins for this table's entry",
        _ => "Invalid request",
    };
}
