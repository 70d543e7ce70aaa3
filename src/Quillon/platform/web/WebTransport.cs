namespace Quillon.Platform.Web;

/// <summary>The transport of each device: the shared HTTP one unless a host or a test gives the device another.</summary>
public static class WebTransport
{
    private static readonly PerDevice<IWebTransport> transport = new(() => HttpWebTransport.Shared);

    public static IWebTransport For(Device device) => transport.Get(device);

    public static void Use(Device device, IWebTransport value) => transport.Set(device, value);
}
