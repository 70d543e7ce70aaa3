/*
 * Finds the contract classes by reflection over the assembly that holds WireValue and compares two
 * values in depth, so a public property added to a contract is covered with no change here.
 * Differences hands an empty list to Compare, which fills it while recursing through dictionaries,
 * lists and contract members and lengthens the path at each step. An empty result means the values
 * agree; a null or type mismatch ends the descent on that branch only.
 */
using System.Collections;
using System.Reflection;
using System.Runtime.Serialization;
using Orleans;

namespace Quillon.Contracts.Tests;

/// <summary>The data members of the contract types, and a member-by-member comparison of two values.</summary>
internal static class ContractMembers
{
    /// <summary>
    /// Only classes pass the filter, so enums and structs are compared with Equals rather than
    /// member by member.
    /// </summary>
    public static readonly Type[] Types = typeof(WireValue).Assembly.GetExportedTypes()
        .Where(t => t.IsClass && t.GetCustomAttribute<GenerateSerializerAttribute>() != null)
        .ToArray();

    /// <summary>
    /// What a value carries: its public properties but the computed ones, which are marked as not sent, and every
    /// property with a grain-call id even if it is marked (both wires must carry the same members).
    /// </summary>
    public static PropertyInfo[] Of(Type type) => type.GetProperties(BindingFlags.Public | BindingFlags.Instance)
        .Where(p => p.GetCustomAttribute<IgnoreDataMemberAttribute>() == null || p.GetCustomAttribute<IdAttribute>() != null)
        .ToArray();

    public static bool IsContract(Type type) => Types.Contains(type);

    /// <summary>Every place where <paramref name="actual"/> differs from <paramref name="expected"/>, as paths.</summary>
    public static List<string> Differences(object? expected, object? actual, string path = "")
    {
        var found = new List<string>();
        Compare(expected, actual, path, found);
        return found;
    }

    private static void Compare(object? expected, object? actual, string path, List<string> found)
    {
        if (expected is null || actual is null)
        {
            if (expected is not null || actual is not null)
                found.Add($"{path}: {Show(expected)} became {Show(actual)}");
            return;
        }
        // Runtime types must match exactly: a list read back as an array is a difference even when
        // the items agree.
        if (expected.GetType() != actual.GetType())
        {
            found.Add($"{path}: {expected.GetType().Name} became {actual.GetType().Name}");
            return;
        }
        switch (expected)
        {
            // A byte array is also an IList, so this case must come first to report the content as
            // one hex string instead of item by item.
            case byte[] bytes:
                if (!bytes.AsSpan().SequenceEqual((byte[])actual))
                    found.Add($"{path}: {Convert.ToHexString(bytes)} became {Convert.ToHexString((byte[])actual)}");
                return;
            case IDictionary dictionary:
                var other = (IDictionary)actual;
                // Walks the keys of both sides, so a lost key and an added one both show. A
                // WireValue lost under "pc" is reported as path[pc]: WireValue became String,
                // because the "(missing)" text takes its place.
                foreach (var key in dictionary.Keys.Cast<object>().Concat(other.Keys.Cast<object>()).Distinct())
                    Compare(dictionary.Contains(key) ? dictionary[key] : "(missing)", other.Contains(key) ? other[key] : "(missing)", $"{path}[{key}]", found);
                return;
            case IList list:
                var items = (IList)actual;
                if (list.Count != items.Count)
                    found.Add($"{path}: {list.Count} items became {items.Count}");
                // Stops at the shorter list; the surplus is already reported by the count.
                for (var i = 0; i < Math.Min(list.Count, items.Count); i++)
                    Compare(list[i], items[i], $"{path}[{i}]", found);
                return;
        }
        if (!IsContract(expected.GetType()))
        {
            if (!expected.Equals(actual))
                found.Add($"{path}: {Show(expected)} became {Show(actual)}");
            return;
        }
        foreach (var member in Of(expected.GetType()))
            Compare(member.GetValue(expected), member.GetValue(actual), $"{path}.{member.Name}", found);
    }

    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        _ => value.ToString() ?? "",
    };
}
