/*
 * Keeps the client's copy of its room: a seat list sorted by actor number and a property map.
 * SignalRRealtimeClient fills a new instance from the join snapshot and then changes it with each
 * room message, so nothing here sends a request. Players and CustomProperties are live views that
 * follow later changes, while OtherPlayers builds a new array on each read.
 */
namespace Quillon.Platform.Network;

/// <summary>The room this client is in, kept up to date on the main thread.</summary>
public sealed class RealtimeRoom
{
    private readonly List<RealtimePlayer> _players = new();
    private readonly Dictionary<string, object?> _properties = new(StringComparer.Ordinal);

    internal RealtimeRoom(string name) => Name = name;

    public string Name { get; }
    public int MaxPlayers { get; internal set; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public int MasterClientId { get; internal set; }
    public int PlayerCount => _players.Count;

    /// <summary>Players by actor number (join order).</summary>
    public IReadOnlyList<RealtimePlayer> Players => _players;

    /// <summary>Everyone in the room but this client, by actor number.</summary>
    public IReadOnlyList<RealtimePlayer> OtherPlayers => _players.Where(p => !p.IsLocal).ToArray();

    /// <summary>Values are strings, ints or byte arrays.</summary>
    public IReadOnlyDictionary<string, object?> CustomProperties => _properties;

    public IReadOnlyList<string> PropertiesListedInLobby { get; internal set; } = [];

    public RealtimePlayer? GetPlayer(int actorNumber) => _players.Find(p => p.ActorNumber == actorNumber);

    /// <summary>
    /// Looked up on each read, so it is null while no seat carries MasterClientId.
    /// </summary>
    public RealtimePlayer? MasterClient => GetPlayer(MasterClientId);

    internal void Add(RealtimePlayer player)
    {
        // Removing first keeps one seat per actor number: adding actor 3 again replaces the old
        // entry, and PlayerCount stays the same.
        _players.RemoveAll(p => p.ActorNumber == player.ActorNumber);
        _players.Add(player);
        _players.Sort((a, b) => a.ActorNumber.CompareTo(b.ActorNumber));
    }

    internal RealtimePlayer? Remove(int actorNumber)
    {
        var player = GetPlayer(actorNumber);
        if (player != null)
            _players.Remove(player);
        return player;
    }

    /// <summary>
    /// Merges the changes into the map: a null value deletes its key, and keys not named keep their
    /// values.
    /// </summary>
    internal void SetProperties(IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (key, value) in changes)
        {
            if (value == null)
                _properties.Remove(key);
            else
                _properties[key] = value;
        }
    }
}
