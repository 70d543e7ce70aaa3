using MessagePack;
using MessagePack.Resolvers;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Quillon.Platform.Network;

/// <summary>Connections to the service's hubs: WebSockets only, MessagePack, session token and game version on the address.</summary>
internal static class HubConnections
{
    // The wire types are internal to the game; the service's replies are still read as untrusted data.
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(ContractlessStandardResolverAllowPrivate.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData);

    public static HubConnection Build(string hubUrl, string version, string token) =>
        new HubConnectionBuilder()
            .WithUrl(hubUrl + "?version=" + Uri.EscapeDataString(version), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = Options)
            .Build();
}
