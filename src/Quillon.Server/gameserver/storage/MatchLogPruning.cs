/*
 * Deletes old match logs in the background: a timer loop calls the prune method once per tick, and
 * that method repeats bounded deletes through the store until a batch comes back short. Database
 * errors end the current round but not the loop; only cancellation at shutdown ends it.
 */
using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.MatchLog;

namespace Quillon.Server.GameServer.Storage;

/// <summary>Now and then deletes the logs of matches that ended longer ago than the retention, batch by batch.</summary>
public sealed class MatchLogPruning(GameStore store, TimeProvider time, IOptions<MatchLogOptions> options, ILogger<MatchLogPruning> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var o = options.Value;
        using var timer = new PeriodicTimer(o.PruneInterval, time);
        try
        {
            // The first tick comes one full interval after the start, so nothing is pruned at
            // start-up itself.
            while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
                await PruneAsync(o, stoppingToken).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested) { }
    }

    /// <summary>Prunes every log past the retention; a database that fails is tried again at the next tick.</summary>
    public async Task<int> PruneAsync(MatchLogOptions o, CancellationToken ct)
    {
        // Computed once per round, so the cutoff stays put while batches are deleted.
        long before = (time.GetUtcNow() - o.Retention).ToUnixTimeSeconds();
        int pruned = 0;
        try
        {
            int batch;
            do
            {
                batch = await store.PruneMatchLogsAsync(before, o.PruneBatch).ConfigureAwait(false);
                // With a batch size of 500 and 1200 old logs the rounds delete 500, 500 and 200,
                // and the short one stops the loop.
                pruned += batch;
            }
            while (batch == o.PruneBatch && !ct.IsCancellationRequested);
        }
        catch (Exception e) when (e is not OperationCanceledException and not OutOfMemoryException)
        {
            if (log.IsEnabled(LogLevel.Warning))
                log.LogWarning("Match logs not pruned yet: {Error}", e.Message);
        }
        if (pruned > 0 && log.IsEnabled(LogLevel.Information))
            log.LogInformation("Pruned {Count} match logs that ended before {Before}", pruned, DateTimeOffset.FromUnixTimeSeconds(before));
        return pruned;
    }
}
