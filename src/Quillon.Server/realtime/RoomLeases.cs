using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace Quillon.Server.Realtime;

/// <summary>
/// Renews the rooms' leases on this instance's connections that have been quiet for a while, so a room can tell a
/// quiet player from one whose server instance went away.
/// </summary>
public sealed class RoomLeases : BackgroundService
{
    private readonly ConcurrentDictionary<RoomLink, byte> _links = new();
    private readonly TimeSpan _renewAfter;
    private readonly ILogger<RoomLeases> _log;

    public RoomLeases(IOptions<RealtimeOptions> options, ILogger<RoomLeases> log)
    {
        _renewAfter = options.Value.ConnectionLease / 3;
        _log = log;
    }

    internal void Add(RoomLink link) => _links.TryAdd(link, 0);

    internal void Remove(RoomLink link) => _links.TryRemove(link, out _);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(_renewAfter / 2);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            foreach (var link in _links.Keys)
            {
                if (link.Quiet < _renewAfter)
                    continue;
                try
                {
                    link.Heard();
                    if (!await link.Room.Touch(link.UserId, link.SessionId))
                        link.Close("Left", JoinError.SeatLost);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    if (_log.IsEnabled(LogLevel.Warning))
                        _log.LogWarning("Lease of {User} in {Room} not renewed: {Error}", link.UserId, link.Name, e.Message);
                }
            }
        }
    }
}
