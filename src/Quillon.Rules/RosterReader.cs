using System.Formats.Nrbf;
using System.Reflection.Metadata;

namespace Quillon.Rules;

/// <summary>
/// Reads a roster with the safe MS-NRBF decoder, which only parses records and never creates types from the
/// payload. Accepted is exactly a Dictionary&lt;string, object&gt; with the three keys, each holding a
/// List&lt;string&gt;, all three of the same length; anything else is refused with a reason. The decoder keeps a
/// declared array length as a number (a run of nulls is one small record), and only <c>GetArray</c> allocates by
/// it, so every declared length is checked before an array is taken out.
/// </summary>
internal static class RosterReader
{
    /// <summary>Far above any real roster (a few hundred bytes); larger payloads are refused unread.</summary>
    public const int MaxPayloadBytes = 64 * 1024;

    /// <summary>
    /// Largest declared capacity of a list's backing array. The standard serializer writes a list's capacity, which
    /// may exceed its item count, so this is a fixed bound well above <see cref="Roster.MaxPlayers"/>.
    /// </summary>
    public const int MaxListCapacity = 64;

    private static readonly PayloadOptions Options = new() { TypeNameParseOptions = new TypeNameParseOptions { MaxNodes = 32 } };

    public static bool TryRead(ReadOnlySpan<byte> payload, out Roster roster, out string error)
    {
        roster = null!;
        if (payload.IsEmpty)
        {
            error = "empty roster payload";
            return false;
        }
        if (payload.Length > MaxPayloadBytes)
        {
            error = $"roster payload of {payload.Length} bytes is too large";
            return false;
        }
        try
        {
            using var stream = new MemoryStream(payload.ToArray(), writable: false);
            if (!NrbfDecoder.StartsWithPayloadHeader(payload))
            {
                error = "not an MS-NRBF payload";
                return false;
            }
            var root = NrbfDecoder.Decode(stream, Options, leaveOpen: true);
            if (stream.Position != stream.Length)
            {
                error = "bytes after the end of the roster";
                return false;
            }
            return TryRead(root, out roster, out error);
        }
        catch (Exception e)
        {
            // Whatever the decoder throws on a hostile payload (out of memory included), the roster is refused.
            error = "damaged roster payload: " + e.Message;
            return false;
        }
    }

    private static bool TryRead(SerializationRecord root, out Roster roster, out string error)
    {
        roster = null!;
        if (root is not ClassRecord dictionary || !Is(root, typeof(Dictionary<string, object>), RosterWriter.DictionaryType))
        {
            error = "roster is not a Dictionary<string, object> but " + root.TypeName.FullName;
            return false;
        }
        if (!dictionary.HasMember("KeyValuePairs") || dictionary.GetArrayRecord("KeyValuePairs") is not { } pairsRecord
            || pairsRecord.Rank != 1 || !Is(pairsRecord, typeof(KeyValuePair<string, object>[]), RosterWriter.PairType + "[]"))
        {
            error = "roster dictionary has no entries of the expected type";
            return false;
        }
        if (pairsRecord.Lengths[0] != 3)
        {
            error = $"roster has {pairsRecord.Lengths[0]} entries instead of 3";
            return false;
        }
        var pairs = (SerializationRecord?[])pairsRecord.GetArray(typeof(KeyValuePair<string, object>[]));

        var lists = new Dictionary<string, string?[]>(StringComparer.Ordinal);
        foreach (var entry in pairs)
        {
            if (entry is not ClassRecord pair || !Is(pair, typeof(KeyValuePair<string, object>), RosterWriter.PairType))
            {
                error = "roster entry is not a key/value pair";
                return false;
            }
            var key = pair.GetString("key");
            if (key is not (Roster.IdsKey or Roster.NameKey or Roster.AvatarKey) || lists.ContainsKey(key))
            {
                error = $"unexpected or repeated roster key '{key}'";
                return false;
            }
            if (pair.GetSerializationRecord("value") is not ClassRecord list || !Is(list, typeof(List<string>), RosterWriter.ListType))
            {
                error = $"roster value of '{key}' is not a List<string>";
                return false;
            }
            if (list.GetArrayRecord("_items") is not SZArrayRecord<string> itemsRecord)
            {
                error = $"roster list '{key}' has no string items";
                return false;
            }
            if (itemsRecord.Length > MaxListCapacity)
            {
                error = $"roster list '{key}' declares room for {itemsRecord.Length} items";
                return false;
            }
            var size = list.GetInt32("_size");
            var items = itemsRecord.GetArray();
            if (size < 0 || size > items.Length || size > Roster.MaxPlayers)
            {
                error = $"roster list '{key}' has an impossible size {size}";
                return false;
            }
            lists[key] = items[..size];
        }

        var ids = lists[Roster.IdsKey];
        var names = lists[Roster.NameKey];
        var avatars = lists[Roster.AvatarKey];
        if (ids.Length != names.Length || ids.Length != avatars.Length)
        {
            error = "roster lists differ in length";
            return false;
        }
        roster = new Roster(ids, names, avatars);
        error = "";
        return true;
    }

    /// <summary>The record is of that core-library type, with its generic arguments named exactly as the standard serializer names them.</summary>
    private static bool Is(SerializationRecord record, Type type, string fullName) =>
        record.TypeNameMatches(type) && string.Equals(record.TypeName.FullName, fullName, StringComparison.Ordinal);
}
