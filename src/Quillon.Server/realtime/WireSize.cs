/*
 * Estimates sizes by adding a flat overhead per structure, two bytes per character of text and the
 * stored size of each wire value. The public overloads meet in the private one for objects, which
 * picks the rule by runtime type.
 */
namespace Quillon.Server.Realtime;

/// <summary>Rough wire size of what the service pushes, for the bounds on outboxes, unacknowledged room messages and room lists.</summary>
internal static class WireSize
{
    private const int Overhead = 16;

    /// <summary>
    /// The sum starts with the overhead: the arguments "Room" and null give 16 + 8 + 1 = 25.
    /// </summary>
    public static long Of(object?[] args)
    {
        long size = Overhead;
        foreach (var arg in args)
            size += Of(arg);
        return size;
    }

    public static long Of(RoomListing listing) => Overhead + listing.Name.Length * 2 + Of(listing.Properties);

    public static long Of(RoomMessage message) => Overhead + (message.Payload?.Size ?? 0) + Of(message.ChangedProperties);

    /// <summary>
    /// A type without its own arm counts as a flat 16, however large it is. Three players in a join
    /// result add 3 * 16 * 4 = 192.
    /// </summary>
    private static long Of(object? arg) => arg switch
    {
        null => 1,
        string text => text.Length * 2,
        WireValue value => value.Size,
        RoomMessage message => Of(message),
        RoomListing listing => Of(listing),
        RoomListing[] listings => listings.Sum(Of),
        JoinResult result => Overhead + result.Message.Length * 2 + (result.Room is { } room
            ? room.Name.Length * 2 + Of(room.CustomProperties) + room.Players.Length * Overhead * 4
            : 0),
        _ => Overhead,
    };

    private static long Of(Dictionary<string, WireValue>? properties)
    {
        if (properties == null)
            return 0;
        long size = 0;
        foreach (var (key, value) in properties)
            size += key.Length * 2 + value.Size;
        return size;
    }
}
