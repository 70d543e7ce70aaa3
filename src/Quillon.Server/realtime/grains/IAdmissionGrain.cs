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
/// The cluster-wide counters of one account ("account/&lt;user id&gt;") or one source address ("address/&lt;address&gt;"):
/// the connections it holds on any instance (each under a lease its instance renews, so an instance that dies
/// leaves nothing held for long), and named rate buckets (new connections, sign-ins, guest sign-ups).
/// </summary>
public interface IAdmissionGrain : IGrainWithStringKey
{
    /// <summary>
    /// Holds <paramref name="connection"/> under <paramref name="group"/> when the key holds fewer than
    /// <paramref name="cap"/> there and (with a <paramref name="rate"/>) its bucket has a token left.
    /// </summary>
    Task<AdmissionRefusal> TryHold(Guid connection, string group, int cap, RateLimit? rate, TimeSpan lease);

    [Orleans.Concurrency.OneWay]
    Task Release(Guid connection);

    /// <summary>Extends the leases of these connections (the ones still held).</summary>
    [Orleans.Concurrency.OneWay]
    Task Renew(Guid[] connections, TimeSpan lease);

    /// <summary>Takes one token of the bucket <paramref name="rate"/> names; false when it is empty.</summary>
    Task<bool> TryTake(RateLimit rate);

    /// <summary>Connections held under <paramref name="group"/>.</summary>
    Task<int> Held(string group);
}

/// <summary>A named bucket: up to <see cref="Burst"/> at once, refilled at <see cref="PerSecond"/>.</summary>
[GenerateSerializer, Immutable]
public sealed record RateLimit([property: Id(0)] string Name, [property: Id(1)] int Burst, [property: Id(2)] double PerSecond);
