using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// The places the referee gives, written to the game server's store until it acknowledges them: a write that fails
/// (a database restart, a connection gone stale) is tried again on a timer, and the places count as stored only
/// once a write of them returned. Writing the same places again changes nothing, so a retry pays nothing twice.
/// </summary>
public sealed partial class RoomGrain
{
    /// <summary>How long after a failed write of the places the next one is tried.</summary>
    public static readonly TimeSpan PlacesRetry = TimeSpan.FromSeconds(2);

    private int _placesStored;
    private IGrainTimer? _placesRetry;

    /// <summary>Writes the places the store has not acknowledged yet; on failure a timer keeps trying.</summary>
    private async Task WritePlaces(MatchReferee referee)
    {
        int given = referee.Places.Count(p => p.Place > 0);
        if (given <= _placesStored || _results == null)
            return;
        PlaceRecord[] places = [.. referee.Places];
        try
        {
            await _results.RecordAsync(this.GetPrimaryKeyString(), places);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: the match's places were not stored yet, trying again: {Error}", _name, e.Message);
            _placesRetry ??= this.RegisterGrainTimer(RetryPlaces, new GrainTimerCreationOptions { DueTime = PlacesRetry, Period = PlacesRetry, KeepAlive = true });
            return;
        }
        _placesStored = Math.Max(_placesStored, given);
        _placesRetry?.Dispose();
        _placesRetry = null;
    }

    private Task RetryPlaces() => _referee is { } referee ? WritePlaces(referee) : Task.CompletedTask;
}
