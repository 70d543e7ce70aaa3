namespace Quillon.Server.Realtime;

public enum RealtimeClustering
{
    /// <summary>Silos on this machine; the first one (or the one at PrimarySiloEndpoint) keeps the membership.</summary>
    Localhost = 0,
    /// <summary>Membership in Redis at RedisConnectionString.</summary>
    Redis = 1,
    /// <summary>Membership in a database (ADO.NET) at AdoNetConnectionString.</summary>
    AdoNet = 2,
}

/// <summary>Settings of the realtime service, bound from the "Realtime" section.</summary>
public sealed class RealtimeOptions
{
    public const string Section = "Realtime";

    public RealtimeClustering Clustering { get; set; } = RealtimeClustering.Localhost;

    /// <summary>Silo-to-silo port; 0 picks a free one (enough for a single instance).</summary>
    public int SiloPort { get; set; }

    /// <summary>Address other silos reach this one at; empty: loopback for Localhost, the machine's address otherwise.</summary>
    public string AdvertisedAddress { get; set; } = "";

    /// <summary>Localhost clustering: host:port of the first silo; empty: this silo is the first.</summary>
    public string PrimarySiloEndpoint { get; set; } = "";

    public string ClusterId { get; set; } = "quillon";
    public string ServiceId { get; set; } = "quillon";

    public string RedisConnectionString { get; set; } = "";

    /// <summary>ADO.NET provider name, e.g. "Npgsql".</summary>
    public string AdoNetInvariant { get; set; } = "Npgsql";
    public string AdoNetConnectionString { get; set; } = "";

    /// <summary>How long a dropped player keeps the seat unless the client asks for another time.</summary>
    public TimeSpan DefaultBackgroundTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Upper bound of any seat-keeping time (background time-out or player time to live).</summary>
    public TimeSpan MaxSeatKeeping { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Upper bound of an empty room's time to live.</summary>
    public TimeSpan MaxEmptyRoomTtl { get; set; } = TimeSpan.FromHours(1);

    /// <summary>A connection that neither sends nor renews its lease for this long is treated as dropped (its instance went away).</summary>
    public TimeSpan ConnectionLease { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>Room messages kept for one member until it acknowledges them; more and the member loses the seat.</summary>
    public int MaxUnacknowledged { get; set; } = 4096;

    /// <summary>Bytes of room messages kept for one member until it acknowledges them (payload sizes); more and the oldest go.</summary>
    public int MaxUnacknowledgedBytes { get; set; } = 8 << 20;

    public int MaxPlayersPerRoom { get; set; } = 64;
    public int MaxPayloadBytes { get; set; } = 65536;
    public int MaxProperties { get; set; } = 32;

    /// <summary>How often the lobby pushes a changed room list to the clients standing in it.</summary>
    public TimeSpan RoomListInterval { get; set; } = TimeSpan.FromSeconds(1);
    public int MaxRoomListEntries { get; set; } = 500;

    /// <summary>Upper bound of one room list message (estimated wire bytes); the oldest rooms are listed first.</summary>
    public int MaxRoomListBytes { get; set; } = 256 << 10;

    public int MaxRoomNameLength { get; set; } = 64;

    /// <summary>Largest value of a lobby-listed room property, in payload bytes (texts count two bytes a character).</summary>
    public int MaxListedPropertyBytes { get; set; } = 256;

    /// <summary>Rooms one account may have created that still exist (in one game version).</summary>
    public int MaxRoomsPerAccount { get; set; } = 16;

    /// <summary>Concurrent connections of one account to each hub on this instance; a further one is refused (HTTP 429).</summary>
    public int MaxConnectionsPerAccount { get; set; } = 4;

    /// <summary>New connections of one account to each hub on this instance: a burst of this many, then the given number a minute (HTTP 429 beyond).</summary>
    public int ConnectBurst { get; set; } = 20;
    public double ConnectsPerMinute { get; set; } = 10;

    /// <summary>Concurrent realtime and chat connections of this instance (HTTP 503 beyond); 0: half the open-file limit.</summary>
    public int MaxConnections { get; set; }

    /// <summary>Pushes waiting for one slow client, by count and estimated bytes; beyond either the client is disconnected.</summary>
    public int MaxOutboxMessages { get; set; } = 2048;
    public int MaxOutboxBytes { get; set; } = 4 << 20;

    /// <summary>Events and room changes one connection may send: a burst of this many, refilled at the given rate per second.</summary>
    public int EventBurst { get; set; } = 200;
    public double EventsPerSecond { get; set; } = 50;

    /// <summary>Payload bytes of one connection's events: a burst of this many, refilled at the given rate per second.</summary>
    public int EventBytesBurst { get; set; } = 1 << 20;
    public double EventBytesPerSecond { get; set; } = 256 << 10;

    /// <summary>Creates, joins and resumes one connection may ask for: a burst of this many, refilled at the given rate per second.</summary>
    public int RoomRequestBurst { get; set; } = 20;
    public double RoomRequestsPerSecond { get; set; } = 2;

    /// <summary>A connection whose calls are refused this many times in a row (for their rate or their content) is disconnected.</summary>
    public int MaxRefusalsInARow { get; set; } = 50;

    /// <summary>Friends one chat user may watch.</summary>
    public int MaxFriends { get; set; } = 200;

    /// <summary>Private messages per sender: a bucket of this many that refills at the given rate per second.</summary>
    public int PrivateMessageBurst { get; set; } = 20;
    public double PrivateMessagesPerSecond { get; set; } = 1;
}
