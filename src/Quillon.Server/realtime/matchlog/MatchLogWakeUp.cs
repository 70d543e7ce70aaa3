using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime.MatchLog;

/// <summary>
/// Now and then wakes the rooms whose match log has gone quiet without an end: their instance went away and nobody
/// came back to them. A room woken comes back from its log and keeps its seats for a while, then calls the match off
/// and pays the entries back if nobody resumes. A room that is still running somewhere only answers the call.
/// </summary>
public sealed class MatchLogWakeUp(IMatchLog log, IGrainFactory grains, TimeProvider time, IOptions<MatchLogOptions> options, ILogger<MatchLogWakeUp> logger)
    : BackgroundService
{
    /// <summary>Rooms woken in one round at most.</summary>
    public const int MaxPerRound = 100;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var o = options.Value;
        using var timer = new PeriodicTimer(o.PruneInterval, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
                await WakeAsync(o.QuietAfter).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }

    /// <summary>Wakes the quiet rooms; answers how many were woken. A failure is logged and tried again at the next round.</summary>
    public async Task<int> WakeAsync(TimeSpan quietAfter)
    {
        int woken = 0;
        try
        {
            foreach (var room in await log.QuietAsync(quietAfter, MaxPerRound).ConfigureAwait(false))
            {
                await grains.GetGrain<IRoomGrain>(room).Touch("", Guid.Empty).ConfigureAwait(false);
                woken++;
            }
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            if (logger.IsEnabled(LogLevel.Warning))
                logger.LogWarning("Quiet match logs not woken yet: {Error}", e.Message);
        }
        if (woken > 0 && logger.IsEnabled(LogLevel.Information))
            logger.LogInformation("Woke {Count} rooms whose match log had gone quiet", woken);
        return woken;
    }
}
