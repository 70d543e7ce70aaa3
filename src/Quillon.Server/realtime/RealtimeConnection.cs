namespace Quillon.Server.Realtime;

/// <summary>What the service keeps about one connection of the room hub while it is open.</summary>
internal sealed class RealtimeConnection
{
    public RealtimeConnection(string userId, string version, ClientOutbox outbox, TimeSpan backgroundTimeout)
    {
        UserId = userId;
        Version = version;
        Outbox = outbox;
        BackgroundTimeout = backgroundTimeout;
    }

    public string UserId { get; }
    public string Version { get; }
    public ClientOutbox Outbox { get; }
    public TimeSpan BackgroundTimeout { get; set; }
    public bool InLobby { get; set; }
    public RoomLink? Room { get; set; }
}
