namespace Quillon.Server.Realtime.Referee;

/// <summary>Where the room referee writes a match's places for the game server (both share one database).</summary>
public interface IRoomResults
{
    /// <summary>
    /// A new match in the room <paramref name="roomKey"/> (its service-wide key: game version and name), which the
    /// game reports under <paramref name="roomId"/> (its name): its players (place 0) and the table's stake (0 when
    /// the room does not say); an earlier match's record of the same room is replaced, one of a room of the same
    /// name in another version is not.
    /// </summary>
    Task BeginAsync(string roomKey, string roomId, long stake, IReadOnlyList<PlaceRecord> players);

    /// <summary>The places as they stand now; a place already paid is not changed.</summary>
    Task RecordAsync(string roomKey, IReadOnlyList<PlaceRecord> places);
}
