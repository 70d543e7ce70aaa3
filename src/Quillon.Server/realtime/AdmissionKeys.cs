using System.Net;
using System.Net.Sockets;
using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime;

/// <summary>
/// The cluster-wide counters of accounts and source addresses, shared by the hubs' gate and the game server's sign-in.
/// Keys are spread over a fixed number of shard grains by a hash that every instance computes alike, so a player costs
/// a few entries in a shard instead of an activation of its own.
/// </summary>
public static class AdmissionKeys
{
    /// <summary>Shards per kind of key; every instance of a cluster must use the same number.</summary>
    public const int Shards = 256;

    public static AdmissionCounter Account(this IGrainFactory grains, string user) => Counter(grains, "accounts/", user);

    public static AdmissionCounter Address(this IGrainFactory grains, IPAddress? address) => Counter(grains, "addresses/", AddressKey(address));

    /// <summary>An IPv4 address as it is; an IPv6 address by its /64 network (what one subscriber is usually given).</summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address == null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private static AdmissionCounter Counter(IGrainFactory grains, string kind, string key) =>
        new(grains.GetGrain<IAdmissionGrain>(kind + ShardOf(key)), key);

    /// <summary>FNV-1a over the key's characters: the same on every instance, unlike <see cref="string.GetHashCode()"/>.</summary>
    internal static int ShardOf(string key)
    {
        var hash = 2166136261u;
        foreach (var c in key)
            hash = (hash ^ c) * 16777619u;
        return (int)(hash % Shards);
    }
}

/// <summary>One key's counters in its shard.</summary>
public readonly record struct AdmissionCounter(IAdmissionGrain Shard, string Key)
{
    public Task<AdmissionRefusal> TryHold(Guid connection, string group, int cap, RateLimit? rate, TimeSpan lease) =>
        Shard.TryHold(Key, connection, group, cap, rate, lease);

    public Task Release(Guid connection) => Shard.Release(connection);

    public Task<bool> TryTake(RateLimit rate) => Shard.TryTake(Key, rate);

    public Task<int> Held(string group) => Shard.Held(Key, group);
}
