using System.Diagnostics.Metrics;
using System.Runtime;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;

namespace Quillon.Server;

/// <summary>
/// Gives memory back after a flood of connections has ended. The objects of closed connections are old by then, and
/// a quiet host allocates too little to start the full collection that would free them, so when the host's open
/// connections (Kestrel's own count) have fallen by <see cref="ServerOptions.TrimAfterClosedConnections"/> and by a
/// quarter from their peak, one compacting collection runs and returns the free memory to the system.
/// </summary>
public sealed class HeapTrim : BackgroundService
{
    private const string KestrelMeter = "Microsoft.AspNetCore.Server.Kestrel";
    private const string ActiveConnections = "kestrel.active_connections";
    private static readonly TimeSpan CheckEvery = TimeSpan.FromSeconds(2);

    private readonly MeterListener _listener = new();
    private readonly int _threshold;
    private readonly TimeProvider _time;
    private readonly ILogger<HeapTrim> _log;
    private long _open;
    private long _peak;
    private int _trims;

    public HeapTrim(IOptions<ServerOptions> options, IMeterFactory meters, TimeProvider time, ILogger<HeapTrim> log)
    {
        _threshold = options.Value.TrimAfterClosedConnections;
        _time = time;
        _log = log;
        // Only this host's counter: several hosts may run in one process (tests, an embedding game).
        _listener.InstrumentPublished = (instrument, listener) =>
        {
            if (instrument.Meter.Name == KestrelMeter && instrument.Name == ActiveConnections && ReferenceEquals(instrument.Meter.Scope, meters))
                listener.EnableMeasurementEvents(instrument);
        };
        _listener.SetMeasurementEventCallback<long>((_, change, _, _) => Count(change));
    }

    /// <summary>The host's connections open now, as Kestrel counts them.</summary>
    public long OpenConnections => Interlocked.Read(ref _open);

    /// <summary>Compactions run so far.</summary>
    public int Trims => Volatile.Read(ref _trims);

    private void Count(long change)
    {
        var open = Interlocked.Add(ref _open, change);
        long peak;
        while (open > (peak = Interlocked.Read(ref _peak)) && Interlocked.CompareExchange(ref _peak, open, peak) != peak)
        {
        }
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (_threshold == 0)
            return;
        _listener.Start();
        using var timer = new PeriodicTimer(CheckEvery, _time);
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
        {
            var open = Interlocked.Read(ref _open);
            var peak = Interlocked.Read(ref _peak);
            var closed = peak - open;
            if (closed < _threshold || closed < peak / 4)
                continue;
            Interlocked.Exchange(ref _peak, open);
            var before = GC.GetTotalMemory(false);
            GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Interlocked.Increment(ref _trims);
            if (_log.IsEnabled(LogLevel.Information))
                _log.LogInformation("{Closed} connections closed since the peak of {Peak}: heap compacted from {Before} to {After} bytes",
                    closed, peak, before, GC.GetTotalMemory(false));
        }
    }

    public override void Dispose()
    {
        _listener.Dispose();
        base.Dispose();
    }
}
