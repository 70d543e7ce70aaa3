/*
 * Holds one lobby entry in get-only properties; SignalRRealtimeClient.OnRoomList builds new
 * entries from each pushed list and replaces the previous list whole, so an entry keeps the values
 * of the push it came from.
 */
namespace Quillon.Platform.Network;

/// <summary>A room as the lobby lists it (only its lobby-listed properties).</summary>
public sealed class RoomInfo
{
    internal RoomInfo(string name, int playerCount, int maxPlayers, bool isOpen, bool isVisible, IReadOnlyDictionary<string, object?> properties)
    {
        Name = name;
        PlayerCount = playerCount;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        CustomProperties = properties;
    }

    public string Name { get; }
    public int PlayerCount { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; }
    public bool IsVisible { get; }
    public IReadOnlyDictionary<string, object?> CustomProperties { get; }
}
