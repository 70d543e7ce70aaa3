using MessagePack;
using MessagePack.Resolvers;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR.Client;

namespace Quillon.Platform.Network;

/// <summary>Connections to the service's hubs: WebSockets only, MessagePack, session token and game version on the address.</summary>
internal static class HubConnections
{
    // The wire types by member name, as the service writes them; its replies are still read as untrusted data.
    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(ContractlessStandardResolver.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData);

    public static HubConnection Build(string hubUrl, string version, string token) => Builder(hubUrl, version, token).Build();

    /// <summary>The connection's set-up before it is built; its services hold the protocol the connection speaks.</summary>
    internal static IHubConnectionBuilder Builder(string hubUrl, string version, string token) =>
        new HubConnectionBuilder()
            .WithUrl(hubUrl + "?version=" + Uri.EscapeDataString(version), o =>
            {
                o.Transports = HttpTransportType.WebSockets;
                o.SkipNegotiation = true;
                o.AccessTokenProvider = () => Task.FromResult<string?>(token);
            })
            .AddMessagePackProtocol(o => o.SerializerOptions = Options);
}
