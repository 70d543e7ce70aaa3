/*
 * Builds the payload in one forward pass over a memory stream, taking every record id from one
 * counter. The dictionary record comes first and points ahead by id to its comparer and its array
 * of pairs. A first loop writes the pairs and reserves an id for each list, and a second loop
 * writes the lists under those ids, each followed by its string array. The small helpers at the
 * end write the record shapes that recur. RosterReader compares type names with the constants
 * here, so the two classes must change together.
 */
using System.Text;

namespace Quillon.Rules;

/// <summary>
/// Writes a roster as the MS-NRBF records of a Dictionary&lt;string, object&gt; whose values are three
/// List&lt;string&gt;, laid out as the format's standard serializer lays them out (types named after mscorlib).
/// </summary>
internal static class RosterWriter
{
    /// <summary>
    /// Fixed text rather than the running runtime's own assembly name, since RosterReader matches
    /// the full type names character by character.
    /// </summary>
    private const string CoreLibrary = "mscorlib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=b77a5c561934e089";
    private const string StringType = "[System.String, " + CoreLibrary + "]";
    private const string ObjectType = "[System.Object, " + CoreLibrary + "]";
    internal const string DictionaryType = "System.Collections.Generic.Dictionary`2[" + StringType + "," + ObjectType + "]";
    internal const string ComparerType = "System.Collections.Generic.GenericEqualityComparer`1[" + StringType + "]";
    internal const string PairType = "System.Collections.Generic.KeyValuePair`2[" + StringType + "," + ObjectType + "]";
    internal const string ListType = "System.Collections.Generic.List`1[" + StringType + "]";

    /// <summary>
    /// The numbers are the bytes written to the stream, so they can't be renumbered.
    /// </summary>
    private enum Record : byte
    {
        SerializedStreamHeader = 0,
        ClassWithId = 1,
        SystemClassWithMembersAndTypes = 4,
        BinaryObjectString = 6,
        BinaryArray = 7,
        MemberReference = 9,
        ObjectNull = 10,
        MessageEnd = 11,
        ArraySingleString = 17,
    }

    /// <summary>
    /// How a member is stored. Primitive and SystemClass need extra type information after the
    /// class header; the other kinds here need none.
    /// </summary>
    private enum BinaryType : byte
    {
        Primitive = 0,
        String = 1,
        Object = 2,
        SystemClass = 3,
        StringArray = 6,
    }

    private const byte PrimitiveInt32 = 8;

    /// <summary>Writes the dictionary of the given keys and string lists, in this order.</summary>
    public static byte[] Write(IReadOnlyList<(string Key, IReadOnlyList<string?> Items)> lists)
    {
        using var stream = new MemoryStream();
        using (var w = new BinaryWriter(stream, new UTF8Encoding(false), leaveOpen: true))
        {
            var nextId = 1;
            int NewId() => nextId++;

            // Header: root object 1.
            w.Write((byte)Record.SerializedStreamHeader);
            // The root id is a literal, so the dictionary has to take the first id from the
            // counter. Header id -1 and format version 1.0 follow.
            w.Write(1);
            w.Write(-1);
            w.Write(1);
            w.Write(0);

            // The dictionary, as its ISerializable data: Version, Comparer, HashSize, KeyValuePairs.
            var dictionaryId = NewId();
            var comparerId = NewId();
            var pairsId = NewId();
            ClassHeader(w, dictionaryId, DictionaryType, ["Version", "Comparer", "HashSize", "KeyValuePairs"],
                [BinaryType.Primitive, BinaryType.SystemClass, BinaryType.Primitive, BinaryType.SystemClass]);
            // Extra type information in member order: a type code for each primitive, a type name
            // for each class. The four member values then follow in the same order.
            w.Write(PrimitiveInt32);
            w.Write(ComparerType);
            w.Write(PrimitiveInt32);
            w.Write(PairType + "[]");
            w.Write(lists.Count); // Version: one change per added entry
            Reference(w, comparerId);
            w.Write(BucketCount(lists.Count));
            Reference(w, pairsId);

            // The comparer has no fields.
            ClassHeader(w, comparerId, ComparerType, [], []);

            // The entries: an array of key/value pairs, each written in place; the lists follow as their own records.
            w.Write((byte)Record.BinaryArray);
            w.Write(pairsId);
            w.Write((byte)0); // single-dimensional
            w.Write(1);
            w.Write(lists.Count);
            w.Write((byte)BinaryType.SystemClass);
            w.Write(PairType);
            var listIds = new int[lists.Count];
            // Only the first pair carries the member layout; later pairs name that pair's id and
            // reuse it.
            var pairMetadataId = 0;
            for (var i = 0; i < lists.Count; i++)
            {
                var pairId = NewId();
                if (i == 0)
                {
                    pairMetadataId = pairId;
                    ClassHeader(w, pairId, PairType, ["key", "value"], [BinaryType.String, BinaryType.Object]);
                }
                else
                {
                    w.Write((byte)Record.ClassWithId);
                    w.Write(pairId);
                    w.Write(pairMetadataId);
                }
                String(w, NewId(), lists[i].Key);
                // Reserved now and written in the next loop. With three lists, the pairs take ids
                // 4, 7 and 10, their keys 5, 8 and 11, and the lists 6, 9 and 12.
                listIds[i] = NewId();
                Reference(w, listIds[i]);
            }

            var listMetadataId = 0;
            for (var i = 0; i < lists.Count; i++)
            {
                var items = lists[i].Items;
                var itemsId = NewId();
                if (i == 0)
                {
                    listMetadataId = listIds[i];
                    ClassHeader(w, listIds[i], ListType, ["_items", "_size", "_version"],
                        [BinaryType.StringArray, BinaryType.Primitive, BinaryType.Primitive]);
                    w.Write(PrimitiveInt32);
                    w.Write(PrimitiveInt32);
                }
                else
                {
                    w.Write((byte)Record.ClassWithId);
                    w.Write(listIds[i]);
                    w.Write(listMetadataId);
                }
                Reference(w, itemsId);
                // Size and version both equal the item count, and the array below has exactly that
                // length, so no spare capacity is declared.
                w.Write(items.Count);
                w.Write(items.Count);

                // The backing array follows its list.
                w.Write((byte)Record.ArraySingleString);
                w.Write(itemsId);
                w.Write(items.Count);
                foreach (var item in items)
                {
                    // A null takes up its place in the array but uses no id, which keeps the index
                    // the same across the lists.
                    if (item == null)
                        w.Write((byte)Record.ObjectNull);
                    else
                        String(w, NewId(), item);
                }
            }

            w.Write((byte)Record.MessageEnd);
        }
        return stream.ToArray();
    }

    /// <summary>The dictionary's bucket count for that many entries: the smallest of its primes that holds them.</summary>
    private static int BucketCount(int entries) => Primes.FirstOrDefault(p => p >= entries, entries);

    /// <summary>
    /// Must stay ascending, because the first match is taken: 3 entries give 3, 4 give 7, and above
    /// 89 the count itself is used.
    /// </summary>
    private static readonly int[] Primes = [3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89];

    /// <summary>
    /// Members and types must be equally long, as only one count is written. The caller then adds
    /// any extra type information, followed by the values.
    /// </summary>
    private static void ClassHeader(BinaryWriter w, int id, string type, string[] members, BinaryType[] types)
    {
        w.Write((byte)Record.SystemClassWithMembersAndTypes);
        w.Write(id);
        w.Write(type);
        w.Write(members.Length);
        foreach (var m in members)
            w.Write(m);
        foreach (var t in types)
            w.Write((byte)t);
    }

    /// <summary>
    /// The id may belong to a record that comes later in the stream.
    /// </summary>
    private static void Reference(BinaryWriter w, int id)
    {
        w.Write((byte)Record.MemberReference);
        w.Write(id);
    }

    private static void String(BinaryWriter w, int id, string value)
    {
        w.Write((byte)Record.BinaryObjectString);
        w.Write(id);
        w.Write(value);
    }
}
