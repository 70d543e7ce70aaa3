using System.Security.Claims;
using Microsoft.Extensions.Options;

namespace Quillon.Server.Realtime;

/// <summary>
/// Admits a hub's WebSocket connections within the per-account cap, the per-account rate of new connections and
/// this instance's total. A connection over a cap is refused before the upgrade, so the connections already open
/// (a match under way) are never disturbed: 429 when the account holds its cap on this hub or connects too often,
/// 503 when the instance is full.
/// </summary>
public sealed class ConnectionGate
{
    /// <summary>Rate buckets beyond this many are pruned of the ones that are full again.</summary>
    private const int PruneAbove = 10_000;
    private int _pruneAt = PruneAbove;

    private readonly Dictionary<(string Hub, string User), int> _perAccount = new();
    private readonly Dictionary<(string Hub, string User), TokenBucket> _connects = new();
    private readonly RealtimeOptions _options;
    private readonly TimeProvider _time;
    private readonly ILogger<ConnectionGate> _log;
    private int _total;

    public ConnectionGate(IOptions<RealtimeOptions> options, TimeProvider time, ILogger<ConnectionGate> log)
    {
        _options = options.Value;
        _time = time;
        _log = log;
        // Made once, when the hubs are mapped at start: the process raises its open-file limit here.
        var openFiles = FileDescriptorLimit.Raise() ?? 65536;
        var configured = options.Value.MaxConnections;
        Capacity = configured > 0 ? configured : (int)Math.Clamp(openFiles / 2, 64, int.MaxValue);
    }

    /// <summary>Connections this instance holds at most.</summary>
    public int Capacity { get; }

    public int Open => Volatile.Read(ref _total);

    /// <summary>Connections <paramref name="user"/> holds to the hub at <paramref name="hub"/> on this instance.</summary>
    public int HeldBy(string hub, string user)
    {
        lock (_perAccount)
            return _perAccount.GetValueOrDefault((hub, user));
    }

    /// <summary>An endpoint convention for a hub: its connections pass only within the caps, and are counted while open.</summary>
    public Action<EndpointBuilder> Guard(string hub) => endpoint =>
    {
        if (endpoint.RequestDelegate is { } inner)
            endpoint.RequestDelegate = Guard(hub, inner);
    };

    private RequestDelegate Guard(string hub, RequestDelegate inner) => async context =>
    {
        // The negotiation is a short request of its own; the connection is the request that stays open.
        if (context.Request.Path.Value?.EndsWith("/negotiate", StringComparison.Ordinal) == true
            || context.User.FindFirstValue(ClaimTypes.NameIdentifier) is not { } user)
        {
            await inner(context);
            return;
        }
        var refusal = TryEnter(hub, user);
        if (refusal != null)
        {
            if (_log.IsEnabled(LogLevel.Debug))
                _log.LogDebug("{Hub} connection of {User} refused: {Reason}", hub, user, refusal.Value.Text);
            context.Response.StatusCode = refusal.Value.Status;
            await context.Response.WriteAsync(refusal.Value.Text);
            return;
        }
        try { await inner(context); }
        finally { Leave(hub, user); }
    };

    private (int Status, string Text)? TryEnter(string hub, string user)
    {
        lock (_perAccount)
        {
            if (_total >= Capacity)
                return (StatusCodes.Status503ServiceUnavailable, "The service is full; try again later");
            _perAccount.TryGetValue((hub, user), out var held);
            if (held >= _options.MaxConnectionsPerAccount)
                return (StatusCodes.Status429TooManyRequests, $"This account already has {_options.MaxConnectionsPerAccount} connections open");
            if (!ConnectRate(hub, user).TryTake())
                return (StatusCodes.Status429TooManyRequests, "Too many new connections of this account; wait a moment");
            _perAccount[(hub, user)] = held + 1;
            _total++;
            return null;
        }
    }

    private TokenBucket ConnectRate(string hub, string user)
    {
        if (_connects.TryGetValue((hub, user), out var bucket))
            return bucket;
        if (_connects.Count >= _pruneAt)
        {
            foreach (var (key, old) in _connects.ToArray())
                if (old.IsFull)
                    _connects.Remove(key);
            _pruneAt = Math.Max(PruneAbove, _connects.Count * 2);
        }
        bucket = new TokenBucket(_options.ConnectBurst, _options.ConnectsPerMinute / 60, _time);
        _connects[(hub, user)] = bucket;
        return bucket;
    }

    private void Leave(string hub, string user)
    {
        lock (_perAccount)
        {
            _total--;
            if (--_perAccount[(hub, user)] == 0)
                _perAccount.Remove((hub, user));
        }
    }
}
