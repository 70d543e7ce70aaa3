/*
 * Builds the sample values that the serializer and hub tests send and compare. Larger samples are
 * put together from smaller ones, so a change to Values(), Player() or State() reaches each sample
 * that holds it. Each call builds new objects. A member added to a wire type must also be set
 * here, to something other than its default, or the hub tests' check for unfilled members fails.
 */
namespace Quillon.Contracts.Tests;

/// <summary>One value of each wire type with every member set to something a fresh instance does not hold.</summary>
internal static class Samples
{
    /// <summary>
    /// Covers a number, text with a non-ASCII letter, bytes on both sides of 127 and the empty
    /// value.
    /// </summary>
    public static Dictionary<string, WireValue> Values() => new(StringComparer.Ordinal)
    {
        ["pc"] = WireValue.Of(500),
        ["name"] = WireValue.Of("Zoë 48151623"),
        ["roster"] = WireValue.Of([0, 1, 127, 128, 255]),
        ["none"] = WireValue.Nothing,
    };

    public static PlayerInfo Player() => new() { ActorNumber = 3, UserId = "guest_2041", IsActive = false };

    public static RoomSettings Settings() => new()
    {
        MaxPlayers = 4,
        IsOpen = false,
        IsVisible = false,
        PlayerTtlMs = -1,
        EmptyRoomTtlMs = 30_000,
        CustomProperties = Values(),
        LobbyProperties = ["pc", "name"],
    };

    /// <summary>
    /// LocalActorNumber 3 is the actor number of Player(), so the snapshot's own player is in its
    /// list. LastSeq is 1099511627776, which a 32-bit number could not hold.
    /// </summary>
    public static RoomSnapshot Snapshot() => new()
    {
        Name = "48151623",
        MaxPlayers = 4,
        IsOpen = true,
        IsVisible = true,
        CustomProperties = Values(),
        LobbyProperties = ["pc"],
        MasterActorNumber = 1,
        Players = [new PlayerInfo { ActorNumber = 1, UserId = "host" }, Player()],
        LocalActorNumber = 3,
        LastSeq = 1L << 40,
    };

    public static JoinResult Joined() => JoinResult.Joined(Snapshot());

    public static JoinResult Failed() => JoinResult.Failed(JoinError.RoomFull);

    /// <summary>
    /// Sets the members all at once, whatever the Kind, so that one message exercises the whole
    /// type.
    /// </summary>
    public static RoomMessage Message() => new()
    {
        Seq = 17,
        Kind = RoomMessageKind.RoomChanged,
        Code = 174,
        Payload = WireValue.Of([9, 8, 7]),
        ActorNumber = 2,
        Player = Player(),
        IsOpen = true,
        IsVisible = true,
        ChangedProperties = Values(),
        Refusal = "Not this player's turn",
        State = State(),
    };

    /// <summary>
    /// The lists fit together: two players with four pawns each give eight entries in Pawns,
    /// Partners and MainInJoint. Pawns 6 and 7 both stand on 3 and name each other as partners, and
    /// the finished "_BOT1" is the player marked true in Out.
    /// </summary>
    public static MatchState State() => new()
    {
        Players = ["48151623", "_BOT1"],
        Pawns = [-1, 0, 12, 56, -1, -1, 3, 3],
        Partners = [-1, -1, -1, -1, -1, -1, 7, 6],
        MainInJoint = [false, false, false, false, false, false, false, true],
        CanEnterHome = [true, false],
        Out = [false, true],
        Current = 1,
        Phase = MatchPhase.Move,
        Roll = 6,
        Sixes = 2,
        Rolls = 41,
        BotCounter = 17,
        Finished = ["_BOT1"],
    };

    /// <summary>
    /// The first entry is filled throughout; the second sets only its name, so default members are
    /// sent as well.
    /// </summary>
    public static RoomListing[] Listings() =>
    [
        new RoomListing
        {
            Name = "48151623",
            PlayerCount = 2,
            MaxPlayers = 4,
            IsOpen = true,
            IsVisible = true,
            Properties = Values(),
            CreatedOrder = 12,
            Revision = 5,
        },
        new RoomListing { Name = "empty" },
    ];

    public static WatchListing Watchable() => new()
    {
        Name = "3f2a9c",
        Players = ["host", "_BOT1", "guest_2041"],
        Table = Values(),
        StartedAtMs = 1L << 41,
        Spectators = 7,
    };

    public static WatchPage WatchPage() => new() { Page = 2, PageCount = 3, Total = 41, Matches = [Watchable(), new WatchListing()] };

    /// <summary>
    /// Turn is 8589934592, again beyond 32 bits, and 250 in the roster is beyond a signed byte.
    /// </summary>
    public static WatchResult Watching() => new()
    {
        Error = WatchError.None,
        Message = "",
        Room = Snapshot(),
        Roster = [1, 2, 250],
        State = State(),
        Turn = 1L << 33,
        Spectators = 9,
    };

    public static WatchResult WatchRefused() => WatchResult.Failed(WatchError.Private);

    /// <summary>
    /// Pairs a full message with a sparse one, so absent members are tested inside a list too.
    /// </summary>
    public static WatchTurn Turn() => new() { Turn = 12, NextTurn = 13, Messages = [Message(), new RoomMessage { Seq = 2, Kind = RoomMessageKind.Spectators, Payload = WireValue.Of(3) }], Over = true };

    public static ChatStatus Status() => new() { Status = ChatStatus.Online, Message = "in a match" };
}
