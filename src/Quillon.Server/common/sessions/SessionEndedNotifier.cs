/*
 * Keeps callbacks per user id and runs them when that user's sessions end. Watch registers one and
 * returns its handle, SessionsEnded calls those registered at that moment, and disposing the
 * handle unregisters it. One lock guards the map and its sets.
 */
namespace Quillon.Server.Common.Sessions;

/// <summary>The watchers of this instance's open connections, by user id.</summary>
public sealed class SessionEndedNotifier : ISessionEndedNotifier
{
    private readonly Dictionary<string, HashSet<Watcher>> _byUser = new(StringComparer.Ordinal);
    private readonly Lock _lock = new();

    public IDisposable Watch(string userId, Action onEnded)
    {
        var watcher = new Watcher(this, userId, onEnded);
        lock (_lock)
        {
            if (!_byUser.TryGetValue(userId, out var watchers))
                _byUser[userId] = watchers = [];
            watchers.Add(watcher);
        }
        return watcher;
    }

    public void SessionsEnded(string userId)
    {
        Watcher[] ended;
        lock (_lock)
        {
            if (!_byUser.TryGetValue(userId, out var watchers))
                return;
            // The copy lets callbacks run outside the lock; a watcher disposed after it is still
            // called.
            ended = [.. watchers];
        }
        foreach (var watcher in ended)
            watcher.OnEnded();
    }

    private void Remove(Watcher watcher)
    {
        lock (_lock)
        {
            // Dropping an emptied set keeps departed users out of the map; a second Dispose finds
            // nothing to remove.
            if (_byUser.TryGetValue(watcher.UserId, out var watchers) && watchers.Remove(watcher) && watchers.Count == 0)
                _byUser.Remove(watcher.UserId);
        }
    }

    private sealed class Watcher(SessionEndedNotifier owner, string userId, Action onEnded) : IDisposable
    {
        public string UserId => userId;

        public Action OnEnded => onEnded;

        public void Dispose() => owner.Remove(this);
    }
}
