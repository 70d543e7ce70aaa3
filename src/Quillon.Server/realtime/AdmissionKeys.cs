using System.Net;
using System.Net.Sockets;
using Quillon.Server.Realtime.Grains;

namespace Quillon.Server.Realtime;

/// <summary>The cluster-wide counters of accounts and source addresses, shared by the hubs' gate and the game server's sign-in.</summary>
public static class AdmissionKeys
{
    public static IAdmissionGrain Account(this IGrainFactory grains, string user) => grains.GetGrain<IAdmissionGrain>("account/" + user);

    public static IAdmissionGrain Address(this IGrainFactory grains, IPAddress? address) => grains.GetGrain<IAdmissionGrain>("address/" + AddressKey(address));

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
}
