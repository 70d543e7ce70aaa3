namespace Quillon.Server.Realtime.Referee;

/// <summary>Where the room referee writes a match's places for the game server (both share one database).</summary>
public interface IRoomResults
{
    /// <summary>
    /// A new match in the room <paramref name="roomKey"/> (its service-wide key: game version and name), which the
    /// game reports under <paramref name="roomId"/> (its name): every person's entry of <paramref name="stake"/> is
    /// taken and its players recorded at place 0, all or nothing, once per <paramref name="matchId"/> (a retry takes
    /// nothing twice). Answers the people whose balance did not cover the entry (then nothing was taken or recorded).
    /// An earlier match's record of the same room is replaced, one of a room of the same name in another version is not.
    /// </summary>
    Task<IReadOnlyList<string>> BeginAsync(string roomKey, string roomId, string matchId, long stake, IReadOnlyList<PlaceRecord> players);

    /// <summary>The places as they stand now; a place already paid is not changed.</summary>
    Task RecordAsync(string roomKey, IReadOnlyList<PlaceRecord> places);

    /// <summary>
    /// The room's match cannot go on: every entry it took that has no result yet is paid back through the ledger,
    /// once however often this is called, and no place of it can be claimed any more.
    /// </summary>
    Task VoidAsync(string roomKey);
}
