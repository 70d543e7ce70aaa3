using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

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

    public RoomLeases(IOptions<RealtimeOptions> options, LobbyRelay relay, ILogger<RoomLeases> log)
    {
        _renewAfter = options.Value.ConnectionLease / 3;
        _relay = relay;
        _log = log;
    }

    internal void Add(RoomLink link) => _links.TryAdd(link, 0);

    internal void Remove(RoomLink link) => _links.TryRemove(link, out _);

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
            if (!await link.Room.Touch(link.UserId, link.SessionId))
                link.Close("Left", JoinError.SeatLost);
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
