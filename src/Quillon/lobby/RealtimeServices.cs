using Quillon.Platform;
using Quillon.Platform.Network;

namespace Quillon.Lobby;

/// <summary>
/// Where the session object finds the realtime service: the address and session token of the signed-in player,
/// and the clients it talks through (SignalR by default; a host or test may supply its own per device).
/// </summary>
public static class RealtimeServices
{
    private static readonly PerDevice<RealtimeSession?> session = new();
    private static readonly PerDevice<Func<IRealtimeClient>?> clientFactory = new();
    private static readonly PerDevice<Func<IChatClient>?> chatFactory = new();

    /// <summary>Set by the sign-in once the game server has answered with the user id and token.</summary>
    public static void SetSession(Device device, RealtimeSession value) => session.Set(device, value);

    public static RealtimeSession? Session(Device device) => session.Get(device);

    public static void UseClients(Device device, Func<IRealtimeClient> realtime, Func<IChatClient> chat)
    {
        clientFactory.Set(device, realtime);
        chatFactory.Set(device, chat);
    }

    public static IRealtimeClient CreateClient(Device device) => clientFactory.Get(device)?.Invoke() ?? new SignalRRealtimeClient(device);

    public static IChatClient CreateChatClient(Device device) => chatFactory.Get(device)?.Invoke() ?? new SignalRChatClient(device);
}

/// <summary>The service address (scheme, host and port of the server) and the player's session token.</summary>
public sealed record RealtimeSession(string ServiceUrl, string Token);
