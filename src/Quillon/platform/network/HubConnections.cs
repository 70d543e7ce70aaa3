using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Quillon.Platform.Network;

/// <summary>Connections to the service's hubs: WebSockets only, session token and game version on the address.</summary>
internal static class HubConnections
{
    public static HubConnection Build(string hubUrl, string version, string token) =>
        new HubConnectionBuilder()
            .WithUrl(hubUrl + "?version=" + Uri.EscapeDataString(version), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .Build();
}
