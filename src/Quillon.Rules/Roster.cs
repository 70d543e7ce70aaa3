namespace Quillon.Rules;

/// <summary>
/// The players of a match in play order, as events 171 and 174 carry them: three lists of equal length under the
/// keys "ids", "name" and "avatar" (index i of each describes player i).
/// </summary>
public sealed class Roster
{
    public const string IdsKey = "ids";
    public const string NameKey = "name";
    public const string AvatarKey = "avatar";

    /// <summary>More players than any match can seat marks a payload as not ours.</summary>
    public const int MaxPlayers = 16;

    public Roster(IReadOnlyList<string?> ids, IReadOnlyList<string?> names, IReadOnlyList<string?> avatars)
    {
        if (ids.Count != names.Count || ids.Count != avatars.Count)
            throw new ArgumentException("The three roster lists must have the same length.");
        if (ids.Count > MaxPlayers)
            throw new ArgumentException($"A roster holds at most {MaxPlayers} players.");
        Ids = ids.ToArray();
        Names = names.ToArray();
        Avatars = avatars.ToArray();
    }

    /// <summary>Player ids: a user id, "_BOT" or "_LOCAL" plus a slot number.</summary>
    public IReadOnlyList<string?> Ids { get; }
    public IReadOnlyList<string?> Names { get; }
    /// <summary>Avatar values: a picture code or a picture address.</summary>
    public IReadOnlyList<string?> Avatars { get; }
    public int Count => Ids.Count;

    /// <summary>The roster in its MS-NRBF form.</summary>
    public byte[] ToBytes() => RosterWriter.Write([(IdsKey, Ids), (NameKey, Names), (AvatarKey, Avatars)]);

    /// <summary>Reads a roster payload; anything that is not exactly a roster gives false and an error text.</summary>
    public static bool TryRead(ReadOnlySpan<byte> payload, out Roster roster, out string error) => RosterReader.TryRead(payload, out roster, out error);
}
