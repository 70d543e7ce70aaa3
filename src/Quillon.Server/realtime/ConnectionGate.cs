using System.Collections.Concurrent;
using System.Net;
using System.Security.Claims;
using Microsoft.Extensions.Options;
using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime;

/// <summary>
/// Admits a hub's WebSocket connections within this instance's total and, for the whole cluster, within the
/// per-account cap and connect rate and the per-address cap (counted by <see cref="IAdmissionGrain"/>s, so more
/// instances never mean more connections per account or address). The last part of this instance's capacity is
/// kept for accounts that have played before. A connection over a cap is refused before the upgrade, so the
/// connections already open (a match under way) are never disturbed: 429 when the account or address holds its cap
/// or the account connects too often, 503 when the instance is full or stopping.
/// </summary>
public sealed class ConnectionGate : BackgroundService
{
    private const string AddressGroup = "any";
    private const int MaxPlayedKnown = 200_000;

    /// <summary>How long an account found not to have played is refused the kept places without asking again.</summary>
    private static readonly TimeSpan UnplayedFor = TimeSpan.FromSeconds(30);

    private static readonly (int, string) Full = (StatusCodes.Status503ServiceUnavailable, "The service is full; try again later");
    private static readonly (int, string) Stopping = (StatusCodes.Status503ServiceUnavailable, "This server is stopping; connect again to reach another one");
    private static readonly (int, string) TooFast = (StatusCodes.Status429TooManyRequests, "Too many new connections of this account; wait a moment");

    private readonly ConcurrentDictionary<Guid, (IAdmissionGrain Account, IAdmissionGrain Address)> _open = new();
    private readonly Dictionary<(string Hub, string User), int> _perAccount = new();
    private readonly RealtimeOptions _options;
    private readonly IGrainFactory _grains;
    private readonly IMatchHistory _history;
    private readonly ILogger<ConnectionGate> _log;
    private readonly TimeProvider _time;
    private readonly RecentRefusals _refusals;
    private readonly InstanceDrain _drain;
    // Accounts known to have played (that never changes back), so their connects to the kept places skip the database.
    private readonly ConcurrentDictionary<string, byte> _played = new(StringComparer.Ordinal);
    private int _total;

    public ConnectionGate(IOptions<RealtimeOptions> options, IGrainFactory grains, IMatchHistory history, InstanceDrain drain, TimeProvider time,
        ILogger<ConnectionGate> log)
    {
        _drain = drain;
        _options = options.Value;
        _time = time;
        _refusals = new RecentRefusals(time, 100_000);
        _grains = grains;
        _history = history;
        _log = log;
        // Made once, when the hubs are mapped at start: the process raises its open-file limit here.
        var openFiles = FileDescriptorLimit.Raise() ?? 65536;
        var configured = options.Value.MaxConnections;
        Capacity = configured > 0 ? configured : (int)Math.Clamp(openFiles / 2, 64, int.MaxValue);
        OpenToAll = Capacity - (int)Math.Round(Capacity * (options.Value.ReservedForPlayersPercent / 100.0));
    }

    /// <summary>Connections this instance holds at most.</summary>
    public int Capacity { get; }

    /// <summary>Connections any account may fill; the rest of <see cref="Capacity"/> is for accounts that have played.</summary>
    public int OpenToAll { get; }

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

    /// <summary>
    /// A refusal this instance can give <paramref name="user"/>'s connection from what it knows already (stopping,
    /// full, or a refusal it remembers), before the session is read from the database; null: ask on.
    /// </summary>
    public (int Status, string Text)? KnownRefusal(HttpContext context, string user)
    {
        var path = context.Request.Path;
        var hub = path.StartsWithSegments(RealtimeSetup.RoomsPath) ? RealtimeSetup.RoomsPath : path.StartsWithSegments(RealtimeSetup.ChatPath) ? RealtimeSetup.ChatPath : null;
        if (hub == null || IsNegotiation(context))
            return null;
        if (_drain.Draining)
            return Stopping;
        var open = Open;
        if (open >= Capacity)
            return Full;
        if (_refusals.Holds(RateKey(hub, user)))
            return TooFast;
        if (open >= OpenToAll && _refusals.Holds(UnplayedKey(user)))
            return Full;
        return null;
    }

    private static string RateKey(string hub, string user) => "rate " + hub + " " + user;

    private static string UnplayedKey(string user) => "unplayed " + user;

    /// <summary>The negotiation is a short request of its own; the connection is the request that stays open.</summary>
    private static bool IsNegotiation(HttpContext context) => context.Request.Path.Value?.EndsWith("/negotiate", StringComparison.Ordinal) == true;

    private RequestDelegate Guard(string hub, RequestDelegate inner) => async context =>
    {
        if (IsNegotiation(context)
            || context.User.FindFirstValue(ClaimTypes.NameIdentifier) is not { } user)
        {
            await inner(context);
            return;
        }
        var id = Guid.NewGuid();
        var refusal = await TryEnter(id, hub, user, context.Connection.RemoteIpAddress);
        if (refusal != null)
        {
            if (_log.IsEnabled(LogLevel.Debug))
                _log.LogDebug("{Hub} connection of {User} refused: {Reason}", hub, user, refusal.Value.Text);
            context.Response.StatusCode = refusal.Value.Status;
            await context.Response.WriteAsync(refusal.Value.Text);
            return;
        }
        try { await inner(context); }
        finally { Leave(id, hub, user); }
    };

    private async Task<(int Status, string Text)?> TryEnter(Guid id, string hub, string user, IPAddress? address)
    {
        if (_drain.Draining)
            return Stopping;
        // A place on this instance is taken first, so that connections arriving together cannot overshoot it.
        var taken = Interlocked.Increment(ref _total);
        if (taken > Capacity)
        {
            Interlocked.Decrement(ref _total);
            return Full;
        }
        var rateKey = RateKey(hub, user);
        var unplayedKey = UnplayedKey(user);
        if (_refusals.Holds(rateKey))
        {
            Interlocked.Decrement(ref _total);
            return TooFast;
        }
        if (taken > OpenToAll && _refusals.Holds(unplayedKey))
        {
            Interlocked.Decrement(ref _total);
            return Full;
        }
        var account = _grains.Account(user);
        var source = _grains.Address(address);
        try
        {
            var rate = new RateLimit("connect " + hub, _options.ConnectBurst, _options.ConnectsPerMinute / 60);
            switch (await account.TryHold(id, hub, _options.MaxConnectionsPerAccount, rate, _options.ConnectionLease))
            {
                case AdmissionRefusal.TooMany:
                    Interlocked.Decrement(ref _total);
                    return (StatusCodes.Status429TooManyRequests, $"This account already has {_options.MaxConnectionsPerAccount} connections open");
                case AdmissionRefusal.TooFast:
                    // The next token comes no sooner than this.
                    _refusals.Remember(rateKey, TimeSpan.FromSeconds(Math.Min(60 / _options.ConnectsPerMinute, 60)));
                    Interlocked.Decrement(ref _total);
                    return TooFast;
            }
            // Asked only within the account's connect rate, so a crowd cannot turn it into a flood of look-ups.
            if (taken > OpenToAll && !await HasPlayed(user))
            {
                _refusals.Remember(unplayedKey, UnplayedFor);
                _ = Release(account.Shard, id);
                Interlocked.Decrement(ref _total);
                return Full;
            }
            if (await source.TryHold(id, AddressGroup, _options.MaxConnectionsPerAddress, null, _options.ConnectionLease) != AdmissionRefusal.None)
            {
                _ = Release(account.Shard, id);
                Interlocked.Decrement(ref _total);
                return (StatusCodes.Status429TooManyRequests, $"This address already has {_options.MaxConnectionsPerAddress} connections open");
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Without the cluster's counters nothing is admitted: the caps are never silently lifted.
            _ = Release(account.Shard, id);
            Interlocked.Decrement(ref _total);
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Admission of {User} failed: {Error}", user, e.Message);
            return (StatusCodes.Status503ServiceUnavailable, "The service is busy; try again later");
        }
        _open[id] = (account.Shard, source.Shard);
        lock (_perAccount)
            _perAccount[(hub, user)] = _perAccount.GetValueOrDefault((hub, user)) + 1;
        return null;
    }

    /// <summary>Whether the account has finished a refereed match (the game server's accounts are numbered; others never have).</summary>
    private async Task<bool> HasPlayed(string user)
    {
        if (_played.ContainsKey(user))
            return true;
        if (!long.TryParse(user, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id)
            || !await _history.HasPlayedAsync(id))
            return false;
        if (_played.Count < MaxPlayedKnown)
            _played.TryAdd(user, 0);
        return true;
    }

    private void Leave(Guid id, string hub, string user)
    {
        // A stopping instance's silo no longer carries calls: the leases run out instead.
        if (_open.TryRemove(id, out var held) && !_drain.Draining)
        {
            _ = Release(held.Account, id);
            _ = Release(held.Address, id);
        }
        Interlocked.Decrement(ref _total);
        lock (_perAccount)
        {
            if (--_perAccount[(hub, user)] == 0)
                _perAccount.Remove((hub, user));
        }
    }

    private async Task Release(IAdmissionGrain grain, Guid id)
    {
        try { await grain.Release(id); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The lease runs out instead.
            if (_log.IsEnabled(LogLevel.Warning))
                _log.LogWarning("Admission release failed: {Error}", e.Message);
        }
    }

    /// <summary>Renews the leases of this instance's open connections at a third of their length.</summary>
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(_options.ConnectionLease / 3, _time);
        while (await timer.WaitForNextTickAsync(stoppingToken))
        {
            var byGrain = new Dictionary<IAdmissionGrain, List<Guid>>();
            foreach (var (id, (account, address)) in _open)
            {
                (byGrain.TryGetValue(account, out var a) ? a : byGrain[account] = []).Add(id);
                (byGrain.TryGetValue(address, out var b) ? b : byGrain[address] = []).Add(id);
            }
            foreach (var (grain, ids) in byGrain)
            {
                try { await grain.Renew([.. ids], _options.ConnectionLease); }
                catch (Exception e) when (e is not OutOfMemoryException and not OperationCanceledException)
                {
                    if (_log.IsEnabled(LogLevel.Warning))
                        _log.LogWarning("Admission leases not renewed: {Error}", e.Message);
                }
            }
        }
    }
}
