using MessagePack;
using MessagePack.Resolvers;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http.Connections;
using Microsoft.AspNetCore.SignalR;
using Microsoft.Extensions.Options;
using Orleans.Configuration;
using Quillon.Server.Common.Sessions;
using Quillon.Server.Realtime.Spectators;
using StackExchange.Redis;

namespace Quillon.Server.Realtime;

/// <summary>Registers and maps the realtime service: the Orleans silo, the SignalR hubs for rooms and chat.</summary>
public static class RealtimeSetup
{
    public const string RoomsPath = "/realtime";
    public const string ChatPath = "/chat";

    /// <summary>MessagePack as the service speaks it: the wire types by member name, input treated as untrusted.</summary>
    public static readonly MessagePackSerializerOptions MessagePackOptions = MessagePackSerializerOptions.Standard
        .WithResolver(ContractlessStandardResolver.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData);

    public static void AddRealtime(this WebApplicationBuilder builder)
    {
        var section = builder.Configuration.GetSection(RealtimeOptions.Section);
        builder.Services.AddOptions<RealtimeOptions>().Bind(section).ValidateDataAnnotations().ValidateOnStart();
        var options = section.Get<RealtimeOptions>() ?? new RealtimeOptions();

        builder.Services.AddSingleton<InstanceDrain>();
        builder.Services.AddHostedService(s => s.GetRequiredService<InstanceDrain>());
        builder.Services.AddSingleton<ILifecycleParticipant<ISiloLifecycle>>(s => s.GetRequiredService<InstanceDrain>());
        builder.Services.AddSingleton(typeof(HubLifetimeManager<>), typeof(DirectHubLifetimeManager<>));
        builder.Services.AddSignalR(o =>
            {
                o.MaximumReceiveMessageSize = options.MaxPayloadBytes * 2 + 4096;
                o.AddFilter<SessionEndFilter>();
                o.AddFilter<HubRefusals>();
            })
            .AddJsonProtocol(o => o.PayloadSerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)
            .AddMessagePackProtocol(o => o.SerializerOptions = MessagePackOptions);
        builder.Logging.AddFilter(HubRefusals.DispatcherCategory, LogLevel.None);
        builder.Services.AddSingleton<ConnectionGate>();
        builder.Services.AddHostedService(s => s.GetRequiredService<ConnectionGate>());
        builder.Services.AddSingleton<LobbyRelay>();
        builder.Services.AddSingleton<RoomLeases>();
        builder.Services.AddHostedService(s => s.GetRequiredService<RoomLeases>());
        builder.Services.AddOptions<SpectatorOptions>().Bind(builder.Configuration.GetSection(SpectatorOptions.Section)).ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<SpectatorOptions>, SpectatorOptionsValidation>();
        builder.Services.AddSingleton<SpectatorRelay>();
        builder.Services.AddHostedService(s => s.GetRequiredService<SpectatorRelay>());
        builder.UseOrleans(silo => ConfigureSilo(silo, options));
    }

    /// <summary>
    /// The hubs branch off ahead of the host's authentication, as the game server does, and check the session token
    /// themselves (<see cref="RealtimeIdentity.Admit"/>): a connection's request lives as long as the connection, so
    /// whatever an authentication handler and its request scope keep would be kept per connection.
    /// </summary>
    public static void MapRealtime(this WebApplication app)
    {
        var gate = app.Services.GetRequiredService<ConnectionGate>();
        var sessions = app.Services.GetRequiredService<SessionCheck>();
        var started = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        app.Lifetime.ApplicationStarted.Register(() => started.TrySetResult());
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(HubProtocolWarmUp));
        app.Lifetime.ApplicationStarted.Register(() => ThreadPool.QueueUserWorkItem(_ => HubProtocolWarmUp.Run(log)));
        app.MapWhen(c => c.Request.Path.StartsWithSegments(RoomsPath) || c.Request.Path.StartsWithSegments(ChatPath), branch =>
        {
            // The web server may listen before the silo has started; the hubs wait for it. Once it has, nothing here
            // stays awaiting for the connection's lifetime.
            branch.Use(next => context => started.Task.IsCompleted ? next(context) : WaitThen(started.Task, context, next));
            branch.Use(next => context => RealtimeIdentity.Admit(context, sessions, gate, next));
            branch.UseRouting();
            branch.UseEndpoints(e =>
            {
                e.MapHub<RealtimeHub>(RoomsPath, o => o.Transports = HttpTransportType.WebSockets).Add(gate.Guard(RoomsPath));
                e.MapHub<ChatHub>(ChatPath, o => o.Transports = HttpTransportType.WebSockets).Add(gate.Guard(ChatPath));
            });
        });
    }

    private static async Task WaitThen(Task started, HttpContext context, RequestDelegate next)
    {
        await started.WaitAsync(context.RequestAborted).ConfigureAwait(false);
        await next(context).ConfigureAwait(false);
    }

    private static void ConfigureSilo(ISiloBuilder silo, RealtimeOptions options)
    {
        // Rooms live in memory: with this directory an instance that leaves the cluster hands its part of the grain
        // directory over instead of taking other instances' rooms down with it.
#pragma warning disable ORLEANSEXP003
        silo.AddDistributedGrainDirectory();
#pragma warning restore ORLEANSEXP003
        // Chosen once, since each call to FreeLoopbackPort may return a different port.
        var siloPort = options.SiloPort > 0 ? options.SiloPort : FreeLoopbackPort();
        switch (options.Clustering)
        {
            case RealtimeClustering.Localhost:
                // Service id comes before cluster id, and as both are strings a swap would still
                // compile. Gateway port 0 means no gateway for outside Orleans clients. This call
                // sets ids and endpoints itself, so the shared configuration below is skipped.
                silo.UseLocalhostClustering(siloPort, 0, ParseEndpoint(options.PrimarySiloEndpoint), options.ServiceId, options.ClusterId);
                return;
            case RealtimeClustering.Redis:
                if (string.IsNullOrWhiteSpace(options.RedisConnectionString))
                    return; // refused by the options' validation at start
                silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(options.RedisConnectionString));
                break;
            case RealtimeClustering.AdoNet:
                if (string.IsNullOrWhiteSpace(options.AdoNetConnectionString))
                    return; // refused by the options' validation at start
                silo.UseAdoNetClustering(o =>
                {
                    o.Invariant = options.AdoNetInvariant;
                    o.ConnectionString = options.AdoNetConnectionString;
                });
                break;
        }
        silo.Configure<ClusterOptions>(o =>
        {
            o.ClusterId = options.ClusterId;
            o.ServiceId = options.ServiceId;
        });
        // An empty or unreadable address becomes null, which leaves the choice of address to
        // Orleans.
        var address = IPAddress.TryParse(options.AdvertisedAddress, out var advertised) ? advertised : null;
        silo.Configure<EndpointOptions>(o =>
        {
            if (address != null)
                o.AdvertisedIPAddress = address;
            o.SiloPort = siloPort;
            o.GatewayPort = 0;
        });
    }

    private static IPEndPoint? ParseEndpoint(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
            return null;
        if (IPEndPoint.TryParse(text, out var endpoint) && endpoint.Port > 0)
            return endpoint;
        var colon = text.LastIndexOf(':');
        if (colon > 0 && int.TryParse(text[(colon + 1)..], out var port))
        {
            // Reached for host names: "silo1:11111" is split at the last colon and looked up.
            // First throws if the name has no IPv4 address.
            var host = Dns.GetHostAddresses(text[..colon]).First(a => a.AddressFamily == AddressFamily.InterNetwork);
            return new IPEndPoint(host, port);
        }
        throw new InvalidOperationException("Realtime:PrimarySiloEndpoint must be host:port.");
    }

    private static int FreeLoopbackPort()
    {
        // Port 0 lets the system pick a free port, known only after Start. Disposing the listener
        // on return releases it for the silo to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
