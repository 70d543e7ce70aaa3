namespace Quillon.Server.Realtime.Grains;

/// <summary>The default lobby of one game version (keyed by the version): the list of rooms and the random-join search.</summary>
public interface ILobbyGrain : IGrainWithStringKey
{
    /// <summary>Counts a new room (that creation) against its creator; false when the creator already has as many rooms as allowed.</summary>
    Task<bool> Claim(string name, string creator, long createdOrder);

    /// <summary>A room's current listing; one older than what the lobby has (by creation, then revision) is ignored.</summary>
    Task Update(RoomListing listing);

    /// <summary>The room of that creation closed (and no longer counts for its creator); later listings of that creation are ignored.</summary>
    [Orleans.Concurrency.OneWay]
    Task Remove(string name, long createdOrder, long revision);

    /// <summary>Names of open, visible, not full rooms whose listed properties equal <paramref name="expected"/>, oldest first.</summary>
    Task<string[]> Find(Dictionary<string, WireValue> expected, int maxPlayers, int limit);

    Task<RoomListing[]> List();

    Task Subscribe(ILobbyObserver observer);
    Task Unsubscribe(ILobbyObserver observer);
}
