using Quillon.Server.Realtime.Referee;

namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// A match that cannot go on is called off: every entry it took is paid back through the game server's ledger (once,
/// however often this runs) and the members are told why. That happens when a lone instance stops with the match
/// running (in a cluster another instance goes on from the match's log), and when the match's log cannot be kept or
/// read back. Leaving never calls a match off: a leaver forfeits the entry, the last member of the room too.
/// </summary>
public sealed partial class RoomGrain
{
    /// <summary>Writes of a called-off match's refunds before the room gives up (it is going away).</summary>
    public const int VoidTries = 3;

    private bool _voided;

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
        await RefundEntries();
        await EndLog();
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Room {Room}: the match was called off: {Why}", _name, why);
        var notice = new RoomMessage { Kind = RoomMessageKind.Event, Code = ServiceEvents.MatchVoided, Payload = WireValue.Of(why) };
        foreach (var each in _seats)
            Send(each, notice);
        Spectate(notice);
        EndWatch();
    }

    /// <summary>Refunds the called-off match's entries, trying up to <see cref="VoidTries"/> times.</summary>
    private async Task RefundEntries()
    {
        for (int attempt = 1; !await WriteVoid(attempt) && attempt < VoidTries; attempt++)
        {
        }
    }

    /// <summary>Refunds the called-off match's entries; false when the write failed.</summary>
    private async Task<bool> WriteVoid(int attempt)
    {
        if (_results == null)
            return true;
        try
        {
            await _results.VoidAsync(this.GetPrimaryKeyString());
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Should every try fail, the operator's entry check lists the entries.
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Room {Room}: the called-off match's entries were not refunded (try {Attempt} of {Tries}): {Error}", _name, attempt, VoidTries, e.Message);
            return false;
        }
    }

    /// <summary>
    /// A lone instance that stops takes its rooms' matches with it, so they are called off and refunded; an instance
    /// of a cluster leaves them in their logs, for another instance to go on with.
    /// </summary>
    private Task VoidBeforeDeactivation(DeactivationReason reason) =>
        reason.ReasonCode == DeactivationReasonCode.ShuttingDown && LoneInstance ? VoidMatch(ServiceEvents.ServerStoppingText) : Task.CompletedTask;

    private bool LoneInstance => _options.LoneInstance;
}
