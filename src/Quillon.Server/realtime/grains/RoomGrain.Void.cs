using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// A match that cannot go on is called off: every entry it took is paid back through the game server's ledger (once,
/// however often this runs) and the members are told why. That happens when the last member left the room before the
/// match ended (no seat is kept for anyone who could come back), and when a lone instance stops with the match running
/// (in a cluster another instance goes on from the match's log).
/// </summary>
public sealed partial class RoomGrain
{
    private bool _voided;
    private IGrainTimer? _voidRetry;

    /// <summary>Whether the room has a match that started, has not ended and was not called off.</summary>
    private bool MatchRunning => _referee is { Started: true, IsOver: false } && !_voided;

    /// <param name="evenIfDecided">also a match whose deciding event could not be kept (nobody heard of it, nothing was paid)</param>
    private async Task VoidMatch(string why, bool evenIfDecided = false)
    {
        if (!MatchRunning && !(evenIfDecided && _referee is { Started: true } && !_voided))
            return;
        _voided = true;
        _turnClock?.Dispose();
        _turnClock = null;
        _placesRetry?.Dispose();
        _placesRetry = null;
        await WriteVoid();
        await EndLog();
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Room {Room}: the match was called off: {Why}", _name, why);
        var notice = new RoomMessage { Kind = RoomMessageKind.Event, Code = ServiceEvents.MatchVoided, Payload = WireValue.Of(why) };
        foreach (var each in _seats)
            Send(each, notice);
    }

    /// <summary>Refunds the called-off match's entries; a write that fails is tried again on the places' timer period until one returns.</summary>
    private async Task WriteVoid()
    {
        if (_results == null)
            return;
        try
        {
            await _results.VoidAsync(this.GetPrimaryKeyString());
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Should the instance stop before a retry gets through, the operator's entry check lists the entries.
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: the called-off match's entries were not refunded yet, trying again: {Error}", _name, e.Message);
            _voidRetry ??= this.RegisterGrainTimer(WriteVoid, new GrainTimerCreationOptions { DueTime = PlacesRetry, Period = PlacesRetry, KeepAlive = true });
            return;
        }
        _voidRetry?.Dispose();
        _voidRetry = null;
    }

    /// <summary>
    /// Before the room goes away: a refund still owed gets one last try, and a lone instance that stops takes its
    /// rooms' matches with it, so they are called off and refunded.
    /// </summary>
    private Task VoidBeforeDeactivation(DeactivationReason reason)
    {
        if (_voidRetry != null)
            return WriteVoid();
        // An instance of a cluster leaves its rooms' matches in their logs, for another instance to go on with.
        return reason.ReasonCode == DeactivationReasonCode.ShuttingDown && _options.Clustering == RealtimeClustering.Localhost
            && string.IsNullOrEmpty(_options.PrimarySiloEndpoint)
            ? VoidMatch(ServiceEvents.ServerStoppingText)
            : Task.CompletedTask;
    }
}
