/*
 * Validates what hub clients send and refuses it by throwing a HubException, so a check that
 * returns normally means the input passed. Nothing here keeps state: fixed limits are constants,
 * configurable ones come from the RealtimeOptions the caller passes in. Settings is the widest
 * check, running Properties, which applies Value to every entry, and then Listed. List relies on
 * Id in the same way, while Plain copies a dictionary instead of checking it.
 */
using Microsoft.AspNetCore.SignalR;

namespace Quillon.Server.Realtime;

/// <summary>Checks of what clients send; a bad request is refused with a HubException that names the fault.</summary>
internal static class RealtimeLimits
{
    public const int MaxKeyLength = 32;
    public const int MaxIdLength = 128;
    public const int MaxChatMessageLength = 4096;
    public const int MaxListLength = 500;

    public const int MaxUserIdLength = 20;

    public static void Name(string? name, string what, int maxLength)
    {
        // Length counts UTF-16 units, so an emoji outside the basic plane uses up two of
        // maxLength.
        if (string.IsNullOrEmpty(name) || name.Length > maxLength || name.Any(char.IsControl))
            throw new HubException($"Invalid {what}: 1 to {maxLength} characters without control characters");
    }

    /// <summary>Game-server user ids: decimal digits.</summary>
    public static void UserIds(string[]? ids, int maxCount)
    {
        // Null is refused, but an empty array passes, and duplicate ids are not rejected.
        if (ids == null || ids.Length > maxCount)
            throw new HubException($"Invalid user id list: at most {maxCount} ids");
        foreach (var id in ids)
            if (string.IsNullOrEmpty(id) || id.Length > MaxUserIdLength || !id.All(char.IsAsciiDigit))
                throw new HubException($"Invalid user id: 1 to {MaxUserIdLength} digits");
    }

    /// <summary>Values of lobby-listed properties are kept small: every lobby client receives them.</summary>
    public static void Listed(Dictionary<string, WireValue>? properties, IEnumerable<string> listed, RealtimeOptions options)
    {
        if (properties == null)
            return;
        // Names without a matching property are skipped. Size is read without a null check, so the
        // values must already have passed Properties.
        foreach (var key in listed)
            if (properties.TryGetValue(key, out var value) && value.Size > options.MaxListedPropertyBytes)
                throw new HubException($"Invalid listed property {key}: larger than {options.MaxListedPropertyBytes} bytes");
    }

    public static void Id(string? id, string what)
    {
        if (string.IsNullOrEmpty(id) || id.Length > MaxIdLength || id.Any(char.IsControl))
            throw new HubException($"Invalid {what}");
    }

    public static void Value(WireValue? value, RealtimeOptions options, string what)
    {
        // The shape is settled first because the next check reads Size.
        if (value == null || !value.IsWellFormed)
            throw new HubException($"Invalid {what}: not one of nothing, text, integer or bytes");
        // The limit is inclusive and holds for one value, not for the sum over a dictionary.
        if (value.Size > options.MaxPayloadBytes)
            throw new HubException($"Invalid {what}: larger than {options.MaxPayloadBytes} bytes");
    }

    public static void Properties(Dictionary<string, WireValue>? properties, RealtimeOptions options)
    {
        // Null stands for no properties and is accepted.
        if (properties == null)
            return;
        if (properties.Count > options.MaxProperties)
            throw new HubException($"Too many room properties (at most {options.MaxProperties})");
        foreach (var (key, value) in properties)
        {
            if (string.IsNullOrEmpty(key) || key.Length > MaxKeyLength)
                throw new HubException($"Invalid property key: 1 to {MaxKeyLength} characters");
            Value(value, options, "property " + key);
        }
    }

    /// <summary>
    /// A plain ordinal copy: a protocol may hand over dictionaries with its own comparer, which must not travel
    /// into grains (another silo could not rebuild it).
    /// </summary>
    public static Dictionary<string, WireValue>? Plain(Dictionary<string, WireValue>? properties) =>
        properties == null ? null : new Dictionary<string, WireValue>(properties, StringComparer.Ordinal);

    public static void Settings(RoomSettings settings, RealtimeOptions options)
    {
        // Both ends are allowed: with the default limit of 64, 0 and 64 pass while -1 and 65 are
        // refused.
        if (settings.MaxPlayers < 0 || settings.MaxPlayers > options.MaxPlayersPerRoom)
            throw new HubException($"Invalid maximum players: 0 to {options.MaxPlayersPerRoom}");
        // PlayerTtlMs may be -1 but not -2, whereas EmptyRoomTtlMs starts at 0. Only lower bounds
        // are checked here.
        if (settings.PlayerTtlMs < -1 || settings.EmptyRoomTtlMs < 0)
            throw new HubException("Invalid time to live");
        Properties(settings.CustomProperties, options);
        if (settings.LobbyProperties == null || settings.LobbyProperties.Length > options.MaxProperties
            || settings.LobbyProperties.Any(k => string.IsNullOrEmpty(k) || k.Length > MaxKeyLength))
            throw new HubException("Invalid lobby properties");
        // Must come last: Properties has ruled out null values, and the check above null names, on
        // which TryGetValue would throw.
        Listed(settings.CustomProperties, settings.LobbyProperties, options);
    }

    public static void List(string[]? items, string what)
    {
        if (items == null || items.Length > MaxListLength)
            throw new HubException($"Invalid {what}");
        foreach (var item in items)
            Id(item, what);
    }
}
