namespace Quillon.Server.Realtime;

/// <summary>Registers and maps the realtime service: the Orleans silo, the SignalR hubs for rooms and chat.</summary>
public static class RealtimeSetup
{
    public static void AddRealtime(this WebApplicationBuilder builder)
    {
    }

    public static void MapRealtime(this WebApplication app)
    {
    }
}
