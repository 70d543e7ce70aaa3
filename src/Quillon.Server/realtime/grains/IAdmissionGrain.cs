namespace Quillon.Server.Realtime.Grains;

/// <summary>Why a connection was not admitted by an account's or an address's counter.</summary>
public enum AdmissionRefusal
{
    None = 0,
    /// <summary>The key already holds its cap of open connections.</summary>
    TooMany = 1,
    /// <summary>The key opened too many connections lately.</summary>
    TooFast = 2,
}

/// <summary>
/// The cluster-wide counters of the accounts or source addresses of one shard ("accounts/&lt;n&gt;",
/// "addresses/&lt;n&gt;", see <see cref="AdmissionKeys"/>): per key, the connections it holds on any instance (each
/// under a lease its instance renews, so an instance that dies leaves nothing held for long), and named rate buckets
/// (new connections, sign-ins, guest sign-ups). A shard serves many keys, so a key costs entries, not an activation.
/// </summary>
public interface IAdmissionGrain : IGrainWithStringKey
{
    /// <summary>
    /// Holds <paramref name="connection"/> for <paramref name="key"/> under <paramref name="group"/> when the key holds
    /// fewer than <paramref name="cap"/> there and (with a <paramref name="rate"/>) its bucket has a token left.
    /// </summary>
    Task<AdmissionRefusal> TryHold(string key, Guid connection, string group, int cap, RateLimit? rate, TimeSpan lease);

    [Orleans.Concurrency.OneWay]
    Task Release(Guid connection);

    /// <summary>Extends the leases of these connections (the ones still held).</summary>
    [Orleans.Concurrency.OneWay]
    Task Renew(Guid[] connections, TimeSpan lease);

    /// <summary>Takes one token of <paramref name="key"/>'s bucket <paramref name="rate"/> names; false when it is empty.</summary>
    Task<bool> TryTake(string key, RateLimit rate);

    /// <summary>Connections <paramref name="key"/> holds under <paramref name="group"/>.</summary>
    Task<int> Held(string key, string group);
}

/// <summary>A named bucket: up to <see cref="Burst"/> at once, refilled at <see cref="PerSecond"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record RateLimit([property: Id(0)] string Name, [property: Id(1)] int Burst, [property: Id(2)] double PerSecond);
