namespace Quillon.Server.Realtime.Referee;

/// <summary>Where the room referee writes a match's places for the game server (both share one database).</summary>
public interface IRoomResults
{
    /// <summary>A new match in the room: its players (place 0) and the table's stake (0 when the room does not say); an earlier match's record is replaced.</summary>
    Task BeginAsync(string roomId, long stake, IReadOnlyList<PlaceRecord> players);

    /// <summary>The places as they stand now; a place already paid is not changed.</summary>
    Task RecordAsync(string roomId, IReadOnlyList<PlaceRecord> places);
}
