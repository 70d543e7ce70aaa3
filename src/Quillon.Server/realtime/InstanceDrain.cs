using System.Collections.Concurrent;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;
using Quillon.Server.Common;

namespace Quillon.Server.Realtime;

/// <summary>
/// Drains the instance when the host stops (SIGTERM, or the embedding process stopping it). At once it takes no new
/// connections and no new rooms. Then the silo leaves the cluster: its rooms deactivate and come back on the other
/// instances at their next call (a lone instance calls off their running matches and refunds them as they go, while
/// the members are still connected to be told). Last, every hub connection gets, after what it still had to receive,
/// a close message whose error tells the game to connect again, which the load balancer sends elsewhere. All of it
/// within <see cref="ServerOptions.DrainWindow"/>.
/// </summary>
public sealed class InstanceDrain : IHostedService, ILifecycleParticipant<ISiloLifecycle>
{
    private readonly ConcurrentDictionary<string, HubConnectionContext> _connections = new(StringComparer.Ordinal);
    private readonly IHostApplicationLifetime _lifetime;
    private readonly IServiceProvider _services;
    private readonly TimeProvider _time;
    private readonly ILogger<InstanceDrain> _log;
    private readonly TimeSpan _window;
    private readonly bool _lone;
    private TaskCompletionSource? _allClosed;
    private volatile bool _draining;
    private int _closing;

    public InstanceDrain(IHostApplicationLifetime lifetime, IServiceProvider services, IOptions<ServerOptions> options, IOptions<RealtimeOptions> realtime,
        TimeProvider time, ILogger<InstanceDrain> log)
    {
        _lone = realtime.Value.Clustering == RealtimeClustering.Localhost;
        _lifetime = lifetime;
        _services = services;
        _time = time;
        _log = log;
        _window = options.Value.DrainWindow;
    }

    /// <summary>Whether the instance is stopping: it admits no connection and makes no room.</summary>
    public bool Draining => _draining;

    /// <summary>Hub connections open on this instance.</summary>
    public int Open => _connections.Count;

    internal void Add(HubConnectionContext connection) => _connections[connection.ConnectionId] = connection;

    internal void Remove(HubConnectionContext connection)
    {
        if (_connections.TryRemove(connection.ConnectionId, out _) && _connections.IsEmpty)
            Volatile.Read(ref _allClosed)?.TrySetResult();
    }

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // Registered after the hubs' connection manager, whose own stopping callback cuts every connection without a
        // word: a token runs its callbacks last-registered first, so the drain runs (and finishes) before it.
        _lifetime.ApplicationStopping.Register(Drain);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public void Participate(ISiloLifecycle lifecycle) =>
        // Stopped after the silo's rooms have deactivated, while its messaging still carries the members' last calls.
        lifecycle.Subscribe(nameof(InstanceDrain), ServiceLifecycleStage.ApplicationServices, _ => Task.CompletedTask,
            _ => _draining ? CloseConnections() : Task.CompletedTask);

    private void Drain()
    {
        _draining = true;
        // Stopped while still starting: nothing has been served yet, and the silo reports its own cancelled start.
        if (!_lifetime.ApplicationStarted.IsCancellationRequested)
            return;
        var started = _time.GetTimestamp();
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Draining: {Connections} connections, within {Window}", _connections.Count, _window);
        // The stopping callback must not return before the drain is done; the drain's own work runs on the pool.
        Task.Run(DrainAsync).GetAwaiter().GetResult();
        if (_log.IsEnabled(LogLevel.Information))
            _log.LogInformation("Drained in {Elapsed}; {Left} connections left to be cut", _time.GetElapsedTime(started), _connections.Count);
    }

    private async Task DrainAsync()
    {
        using var window = new CancellationTokenSource(_window, _time);
        if (_lone)
            await CallOffMatches(window.Token).ConfigureAwait(false);
        try
        {
            await _services.GetRequiredService<Orleans.Runtime.Silo>().StopAsync(window.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("The silo did not stop cleanly while draining: {Error}", e.Message);
        }
        // Also when the silo stopped before its lifecycle reached the connections.
        await CloseConnections().ConfigureAwait(false);
        try
        {
            await Volatile.Read(ref _allClosed)!.Task.WaitAsync(window.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // The window ran out: the host cuts what is left.
        }
    }

    /// <summary>A lone instance's rooms cannot go on anywhere: their matches are called off while the members can still hear why.</summary>
    private async Task CallOffMatches(CancellationToken window)
    {
        try
        {
            await Task.WhenAll(_services.GetRequiredService<RoomLeases>().Rooms().Select(r => r.Drain())).WaitAsync(window).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Not every room was told of the stop (the others are called off as they deactivate): {Error}", e.Message);
        }
    }

    /// <summary>Asks every open connection to close once its pending pushes are out; the first call does it.</summary>
    private Task CloseConnections()
    {
        if (Interlocked.Exchange(ref _closing, 1) == 1)
            return Task.CompletedTask;
        var allClosed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _allClosed, allClosed);
        if (_connections.IsEmpty)
            allClosed.TrySetResult();
        foreach (var connection in _connections.Values)
            CloseAfterPending(connection);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Hands one connection on as the drain does (its pending pushes, then the close that tells the game to connect
    /// again): for a connection whose room went away with another instance, so the game resumes where the room comes
    /// back. The task ends once the close is out; null when the connection is not (or no longer) open here.
    /// </summary>
    internal Task? HandOn(string connectionId)
    {
        if (!_connections.TryGetValue(connectionId, out var connection))
            return null;
        var sent = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        CloseAfterPending(connection, sent);
        return sent.Task;
    }

    private void CloseAfterPending(HubConnectionContext connection, TaskCompletionSource? sent = null)
    {
        async Task Close()
        {
            await SendClose(connection).ConfigureAwait(false);
            sent?.TrySetResult();
        }
        if (connection.Items.TryGetValue(ClientOutbox.ItemKey, out var item) && item is ClientOutbox outbox)
            outbox.CloseAfterPending(Close);
        else
            _ = Close();
    }

    private async Task SendClose(HubConnectionContext connection)
    {
        try
        {
            await connection.WriteAsync(new CloseMessage(ServiceEvents.ReconnectElsewhereText, allowReconnect: true)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            if (_log.IsEnabled(LogLevel.Debug))
                _log.LogDebug("Close message to {Connection} not sent: {Error}", connection.ConnectionId, e.Message);
        }
        connection.Abort();
    }
}
