using System.Collections.Concurrent;
using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime;

/// <summary>
/// Renews the rooms' leases on this instance's connections that have been quiet for a while, so a room can tell a
/// quiet player from one whose server instance went away; also renews this instance's lobby subscriptions.
/// </summary>
public sealed class RoomLeases : BackgroundService
{
    private readonly ConcurrentDictionary<RoomLink, byte> _links = new();
    private readonly TimeSpan _renewAfter;
    private readonly ILogger<RoomLeases> _log;
    private readonly LobbyRelay _relay;
    private readonly InstanceDrain _drain;

    public RoomLeases(IOptions<RealtimeOptions> options, LobbyRelay relay, InstanceDrain drain, ILogger<RoomLeases> log)
    {
        _drain = drain;
        _renewAfter = options.Value.ConnectionLease / 3;
        _relay = relay;
        _log = log;
    }

    internal void Add(RoomLink link) => _links.TryAdd(link, 0);

    internal void Remove(RoomLink link) => _links.TryRemove(link, out _);

    /// <summary>The rooms this instance's connections are in.</summary>
    internal IRoomGrain[] Rooms() => [.. _links.Keys.Select(l => l.Room).Distinct()];

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(_renewAfter / 2);
        Task renewing = Task.CompletedTask;
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            // Nothing here waits on a slow grain: a lobby or room that cannot be reached must not hold up the others' leases.
            if (renewing.IsCompleted)
                renewing = RenewLobbies();
            foreach (var link in _links.Keys)
            {
                if (link.Quiet >= _renewAfter)
                    _ = Touch(link);
            }
        }
    }

    private async Task Touch(RoomLink link)
    {
        link.Heard();
        try
        {
            // A room moving away from an instance that stops is not a lost seat; the game connects again and finds out.
            if (!await link.Room.Touch(link.UserId, link.SessionId) && !_drain.Draining)
            {
                // A room back from its log keeps the seat for the game to resume: the connection is handed on for that.
                if (await link.Room.Keeps(link.UserId))
                {
                    link.Close();
                    _ = _drain.HandOn(link.ConnectionId);
                }
                else
                {
                    link.Close("Left", JoinError.SeatLost);
                }
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Lease of {User} in {Room} not renewed: {Error}", link.UserId, link.Name, e.Message);
        }
    }

    private async Task RenewLobbies()
    {
        try { await _relay.Renew(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Lobby subscriptions not renewed: {Error}", e.Message);
        }
    }
}
