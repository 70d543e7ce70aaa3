namespace Quillon.Server.Realtime.Grains;

/// <summary>The default lobby of one game version (keyed by the version): the list of rooms and the random-join search.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    Task Update(RoomListing listing);
    Task Remove(string name);

    /// <summary>Names of open, visible, not full rooms whose listed properties equal <paramref name="expected"/>, oldest first.</summary>
    Task<string[]> Find(Dictionary<string, WireValue> expected, int maxPlayers, int limit);

    Task<RoomListing[]> List();

    Task Subscribe(ILobbyObserver observer);
    Task Unsubscribe(ILobbyObserver observer);
}
