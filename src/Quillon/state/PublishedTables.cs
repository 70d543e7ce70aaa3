namespace Quillon.State;

/// <summary>
/// The tables as the game server publishes them (<c>user/tables</c>): for each entry, what first place is paid.
/// Every screen that shows a win shows this figure; the game computes none of its own.
/// </summary>
public sealed class PublishedTables
{
    /// <summary>Most tables kept from one reply.</summary>
    public const int MaxTables = 256;

    private readonly Dictionary<long, long> _wins = [];

    /// <summary>Counts the replies taken, so a screen can tell that the figures changed.</summary>
    public int Version { get; private set; }

    /// <summary>What first place is paid at a table of this entry; null while the server has not said.</summary>
    public long? WinFor(long entry) => _wins.TryGetValue(entry, out var win) ? win : null;

    /// <summary>Replaces the figures with a reply's (entry, win) pairs; pairs that are not whole positive numbers are skipped.</summary>
    public void Set(IEnumerable<(long Entry, long Win)> tables)
    {
        _wins.Clear();
        foreach (var (entry, win) in tables.Take(MaxTables))
            if (entry > 0 && win > 0)
                _wins[entry] = win;
        Version++;
    }
}
