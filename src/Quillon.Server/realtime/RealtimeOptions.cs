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

    [Required(AllowEmptyStrings = false, ErrorMessage = "Realtime:ClusterId must not be empty.")]
    public string ClusterId { get; set; } = "quillon";
    [Required(AllowEmptyStrings = false, ErrorMessage = "Realtime:ServiceId must not be empty.")]
    public string ServiceId { get; set; } = "quillon";

    public string RedisConnectionString { get; set; } = "";

    /// <summary>ADO.NET provider name, e.g. "Npgsql".</summary>
    public string AdoNetInvariant { get; set; } = "Npgsql";
    public string AdoNetConnectionString { get; set; } = "";

    /// <summary>How long a dropped player keeps the seat unless the client asks for another time.</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:DefaultBackgroundTimeout must be a positive time span of at most a year.")]
    public TimeSpan DefaultBackgroundTimeout { get; set; } = TimeSpan.FromSeconds(60);

    /// <summary>Upper bound of any seat-keeping time (background time-out or player time to live).</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:MaxSeatKeeping must be a positive time span of at most a year.")]
    public TimeSpan MaxSeatKeeping { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Upper bound of an empty room's time to live.</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:MaxEmptyRoomTtl must be a positive time span of at most a year.")]
    public TimeSpan MaxEmptyRoomTtl { get; set; } = TimeSpan.FromHours(1);

    /// <summary>A connection that neither sends nor renews its lease for this long is treated as dropped (its instance went away).</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:ConnectionLease must be a positive time span of at most a year.")]
    public TimeSpan ConnectionLease { get; set; } = TimeSpan.FromSeconds(90);

    /// <summary>Room messages kept for one member until it acknowledges them; more and the member loses the seat.</summary>
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxUnacknowledged must be from 1 to 536870911.")]
    public int MaxUnacknowledged { get; set; } = 4096;

    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxPlayersPerRoom must be from 1 to 536870911.")]
    public int MaxPlayersPerRoom { get; set; } = 64;
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxPayloadBytes must be from 1 to 536870911.")]
    public int MaxPayloadBytes { get; set; } = 65536;
    [Range(0, int.MaxValue / 4, ErrorMessage = "Realtime:MaxProperties must be from 0 to 536870911.")]
    public int MaxProperties { get; set; } = 32;

    /// <summary>How often the lobby pushes a changed room list to the clients standing in it.</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "365.00:00:00", ErrorMessage = "Realtime:RoomListInterval must be a positive time span of at most a year.")]
    public TimeSpan RoomListInterval { get; set; } = TimeSpan.FromSeconds(1);
    [Range(1, int.MaxValue / 4, ErrorMessage = "Realtime:MaxRoomListEntries must be from 1 to 536870911.")]
    public int MaxRoomListEntries { get; set; } = 500;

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
