namespace Quillon.Server.Realtime.Grains;

/// <summary>An instance's spectators of one room, wherever in the cluster they are held: a room sends each of its turns once to each such instance.</summary>
public interface IRoomSpectators : IGrainObserver
{
    [Orleans.Concurrency.OneWay]
    Task OnTurn(WatchTurn turn);
}
