/*
 * Lets open connections learn that their user's sessions have ended. Watch registers a callback
 * and returns a handle whose disposal removes it; SessionsEnded runs the callbacks but leaves them
 * registered until disposed.
 */
using System.Collections.Concurrent;

namespace Quillon.Server.GameServer.Sessions;

/// <summary>The watchers of this instance's open connections, by user id.</summary>
public sealed class SessionEndedNotifier : ISessionEndedNotifier
{
    private readonly ConcurrentDictionary<string, ConcurrentDictionary<Watcher, byte>> _byUser = new(StringComparer.Ordinal);

    public IDisposable Watch(string userId, Action onEnded)
    {
        var watcher = new Watcher(this, userId, onEnded);
        _byUser.GetOrAdd(userId, _ => new()).TryAdd(watcher, 0);
        return watcher;
    }

    public void SessionsEnded(string userId)
    {
        if (!_byUser.TryGetValue(userId, out var watchers))
            return;
        // Keys is a snapshot, so a callback may dispose its own watcher during the loop.
        foreach (var watcher in watchers.Keys)
            watcher.OnEnded();
    }

    private void Remove(Watcher watcher)
    {
        if (!_byUser.TryGetValue(watcher.UserId, out var watchers))
            return;
        watchers.TryRemove(watcher, out _);
        // Removing by key and value drops the entry only while it still holds this same set, not a
        // newer one.
        if (watchers.IsEmpty)
            _byUser.TryRemove(new KeyValuePair<string, ConcurrentDictionary<Watcher, byte>>(watcher.UserId, watchers));
    }

    private sealed class Watcher(SessionEndedNotifier owner, string userId, Action onEnded) : IDisposable
    {
        public string UserId => userId;

        public Action OnEnded => onEnded;

        public void Dispose() => owner.Remove(this);
    }
}
