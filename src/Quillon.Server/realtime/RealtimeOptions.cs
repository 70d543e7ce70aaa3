using System.ComponentModel.DataAnnotations;
using System.Net;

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
public sealed class RealtimeOptions : IValidatableObject
{
    public const string Section = "Realtime";

    public RealtimeClustering Clustering { get; set; } = RealtimeClustering.Localhost;

    /// <summary>Silo-to-silo port; 0 picks a free one (enough for a single instance).</summary>
    [Range(0, 65535, ErrorMessage = "Realtime:SiloPort must be from 0 to 65535.")]
    public int SiloPort { get; set; }

    /// <summary>Address other silos reach this one at; empty: loopback for Localhost, the machine's address otherwise.</summary>
    public string AdvertisedAddress { get; set; } = "";

    /// <summary>Localhost clustering: host:port of the first silo; empty: this silo is the first.</summary>
    public string PrimarySiloEndpoint { get; set; } = "";

    /// <summary>Localhost clustering with no other silo named: no other instance could take this one's rooms on.</summary>
    public bool LoneInstance => Clustering == RealtimeClustering.Localhost && string.IsNullOrEmpty(PrimarySiloEndpoint);

    [Required(AllowEmptyStrings = false, ErrorMessage = "Realtime:ClusterId must not be empty.")]
    public string ClusterId { get; set; } = "quillon";
    [Required(AllowEmptyStrings = false, ErrorMessage = "Realtime:ServiceId must not be empty.")]
    public string ServiceId { get; set; } = "quillon";

    public string RedisConnectionString { get; set; } = "";

    /// <summary>ADO.NET provider name, e.g. "Npgsql".</summary>
    public string AdoNetInvariant { get; set; } = "Npgsql";
    public string AdoNetConnectionString { get; set; } = "";

    /// <summary>How long a dropped player keeps the seat unless the client asks for another time.</summary>
    [TimeSpanRange("00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:DefaultBackgroundTimeout must be a positive time span of at most a year.")]
    public TimeSpan DefaultBackgroundTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Upper bound of any seat-keeping time (background time-out or player time to live).</summary>
    [TimeSpanRange("00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:MaxSeatKeeping must be a positive time span of at most a year.")]
    public TimeSpan MaxSeatKeeping { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Upper bound of an empty room's time to live.</summary>
    [TimeSpanRange("00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:MaxEmptyRoomTtl must be a positive time span of at most a year.")]
    public TimeSpan MaxEmptyRoomTtl { get; set; } = TimeSpan.FromHours(1);

    /// <summary>
    /// How long past a turn phase's 20 s the room waits for the device on turn (its roll, its move, its hand-over
    /// still on the way) before it hands the turn on in that player's name.
    /// </summary>
    [TimeSpanRange("00:00:00", "01:00:00", ErrorMessage = "Realtime:TurnGrace must be a time span from 0 to an hour.")]
    public TimeSpan TurnGrace { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>A connection that neither sends nor renews its lease for this long is treated as dropped (its instance went away).</summary>
    [TimeSpanRange("00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:ConnectionLease must be a positive time span of at most a year.")]
    public TimeSpan ConnectionLease { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>Room messages kept for one member until it acknowledges them; more and the member loses the seat.</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxUnacknowledged must be from 1 to 536870911.")]
    public int MaxUnacknowledged { get; set; } = 4096;

    /// <summary>Bytes of room messages kept for one member until it acknowledges them (estimated wire bytes); more and the oldest go.</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxUnacknowledgedBytes must be from 1 to 536870911.")]
    public int MaxUnacknowledgedBytes { get; set; } = 8 << 20;

    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxPlayersPerRoom must be from 1 to 536870911.")]
    public int MaxPlayersPerRoom { get; set; } = 64;
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxPayloadBytes must be from 1 to 536870911.")]
    public int MaxPayloadBytes { get; set; } = 65536;
    [Range(0, int.MaxValue / 4, ErrorMessage = "Realtime:MaxProperties must be from 0 to 536870911.")]
    public int MaxProperties { get; set; } = 32;

    /// <summary>How often the lobby pushes a changed room list to the clients standing in it.</summary>
    [TimeSpanRange("00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:RoomListInterval must be a positive time span of at most a year.")]
    public TimeSpan RoomListInterval { get; set; } = TimeSpan.FromSeconds(1);
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxRoomListEntries must be from 1 to 536870911.")]
    public int MaxRoomListEntries { get; set; } = 500;

    /// <summary>Upper bound of one room list message (estimated wire bytes); the newest rooms with free seats are listed first.</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxRoomListBytes must be from 1 to 536870911.")]
    public int MaxRoomListBytes { get; set; } = 256 << 10;

    /// <summary>Bytes of the room list one account's rooms may take at most, so others' rooms are listed too.</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxRoomListBytesPerAccount must be from 1 to 536870911.")]
    public int MaxRoomListBytesPerAccount { get; set; } = 16 << 10;

    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxRoomNameLength must be from 1 to 536870911.")]
    public int MaxRoomNameLength { get; set; } = 64;

    /// <summary>Largest value of a lobby-listed room property, in payload bytes (texts count two bytes a character).</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxListedPropertyBytes must be from 1 to 536870911.")]
    public int MaxListedPropertyBytes { get; set; } = 256;

    /// <summary>Rooms one account may have created that still exist (in one game version).</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxRoomsPerAccount must be from 1 to 536870911.")]
    public int MaxRoomsPerAccount { get; set; } = 16;

    /// <summary>Concurrent connections of one account to each hub across the cluster; a further one is refused (HTTP 429).</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxConnectionsPerAccount must be from 1 to 536870911.")]
    public int MaxConnectionsPerAccount { get; set; } = 4;

    /// <summary>New connections of one account to each hub across the cluster: a burst of this many, then the given number a minute (HTTP 429 beyond).</summary>
    [Range(0, int.MaxValue / 4, ErrorMessage = "Realtime:ConnectBurst must be from 0 to 536870911.")]
    public int ConnectBurst { get; set; } = 20;
    [Range(double.Epsilon, double.MaxValue, ErrorMessage = "Realtime:ConnectsPerMinute must be a positive number.")]
    public double ConnectsPerMinute { get; set; } = 10;

    /// <summary>Concurrent realtime and chat connections from one source address (an IPv6 /64) across the cluster (HTTP 429 beyond).</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxConnectionsPerAddress must be from 1 to 536870911.")]
    public int MaxConnectionsPerAddress { get; set; } = 64;

    /// <summary>Per cent of <see cref="MaxConnections"/> that only accounts which have played a match may fill.</summary>
    [Range(0, 100, ErrorMessage = "Realtime:ReservedForPlayersPercent must be from 0 to 100.")]
    public int ReservedForPlayersPercent { get; set; } = 20;

    /// <summary>A room connection that has not entered the lobby or a room, or a chat connection that has not subscribed, by then is closed.</summary>
    [TimeSpanRange("00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:JoinTimeout must be a positive time span of at most a year.")]
    public TimeSpan JoinTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Concurrent realtime and chat connections of this instance (HTTP 503 beyond); 0: half the open-file limit.</summary>
    [Range(0, int.MaxValue / 4, ErrorMessage = "Realtime:MaxConnections must be from 0 to 536870911.")]
    public int MaxConnections { get; set; }

    /// <summary>Pushes waiting for one slow client, by count and estimated bytes; beyond either the client is disconnected.</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxOutboxMessages must be from 1 to 536870911.")]
    public int MaxOutboxMessages { get; set; } = 2048;
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxOutboxBytes must be from 1 to 536870911.")]
    public int MaxOutboxBytes { get; set; } = 4 << 20;

    /// <summary>Events and room changes one connection may send: a burst of this many, refilled at the given rate per second.</summary>
    [Range(0, int.MaxValue / 4, ErrorMessage = "Realtime:EventBurst must be from 0 to 536870911.")]
    public int EventBurst { get; set; } = 200;
    [Range(double.Epsilon, double.MaxValue, ErrorMessage = "Realtime:EventsPerSecond must be a positive number.")]
    public double EventsPerSecond { get; set; } = 50;

    /// <summary>Payload bytes of one connection's events: a burst of this many, refilled at the given rate per second.</summary>
    [Range(0, int.MaxValue / 4, ErrorMessage = "Realtime:EventBytesBurst must be from 0 to 536870911.")]
    public int EventBytesBurst { get; set; } = 1 << 20;
    [Range(double.Epsilon, double.MaxValue, ErrorMessage = "Realtime:EventBytesPerSecond must be a positive number.")]
    public double EventBytesPerSecond { get; set; } = 256 << 10;

    /// <summary>Creates, joins and resumes one connection may ask for: a burst of this many, refilled at the given rate per second.</summary>
    [Range(0, int.MaxValue / 4, ErrorMessage = "Realtime:RoomRequestBurst must be from 0 to 536870911.")]
    public int RoomRequestBurst { get; set; } = 20;
    [Range(double.Epsilon, double.MaxValue, ErrorMessage = "Realtime:RoomRequestsPerSecond must be a positive number.")]
    public double RoomRequestsPerSecond { get; set; } = 2;

    /// <summary>A connection whose calls are refused this many times in a row (for their rate or their content) is disconnected.</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxRefusalsInARow must be from 1 to 536870911.")]
    public int MaxRefusalsInARow { get; set; } = 50;

    /// <summary>Friends one chat user may watch.</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxFriends must be from 1 to 536870911.")]
    public int MaxFriends { get; set; } = 200;

    /// <summary>Chat channels one user may be subscribed to.</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxChannels must be from 1 to 536870911.")]
    public int MaxChannels { get; set; } = 64;

    /// <summary>Private and channel messages per sender: a bucket of this many that refills at the given rate per second.</summary>
    [Range(0, int.MaxValue / 4, ErrorMessage = "Realtime:PrivateMessageBurst must be from 0 to 536870911.")]
    public int PrivateMessageBurst { get; set; } = 20;
    [Range(double.Epsilon, double.MaxValue, ErrorMessage = "Realtime:PrivateMessagesPerSecond must be a positive number.")]
    public double PrivateMessagesPerSecond { get; set; } = 1;

    /// <summary>Checks that need more than one setting: the clustering's connection string, the advertised address.</summary>
    public IEnumerable<ValidationResult> Validate(ValidationContext validationContext)
    {
        if (Clustering == RealtimeClustering.Redis && string.IsNullOrWhiteSpace(RedisConnectionString))
            yield return new ValidationResult("Realtime:RedisConnectionString is needed for Redis clustering.", [nameof(RedisConnectionString)]);
        if (Clustering == RealtimeClustering.AdoNet && string.IsNullOrWhiteSpace(AdoNetConnectionString))
            yield return new ValidationResult("Realtime:AdoNetConnectionString is needed for database clustering.", [nameof(AdoNetConnectionString)]);
        if (!Enum.IsDefined(Clustering))
            yield return new ValidationResult("Realtime:Clustering must be Localhost, Redis or AdoNet.", [nameof(Clustering)]);
        if (!string.IsNullOrWhiteSpace(AdvertisedAddress) && !IPAddress.TryParse(AdvertisedAddress, out _))
            yield return new ValidationResult("Realtime:AdvertisedAddress must be an IP address.", [nameof(AdvertisedAddress)]);
    }
}
