/*
 * Keeps the subscribers of one chat channel in memory and passes each published message to their
 * user grains. Subscribing prolongs the activation, because the set would be lost with it.
 */
namespace Quillon.Server.Realtime.Grains;

public sealed class ChatChannelGrain : Grain, IChatChannelGrain
{
    private readonly HashSet<string> _subscribers = new(StringComparer.Ordinal);
    private string _version = "";
    private string _name = "";

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        var key = this.GetPrimaryKeyString();
        // Only the first slash splits: "1.0/a/b" gives version "1.0" and channel "a/b".
        var slash = key.IndexOf('/', StringComparison.Ordinal);
        _version = key[..slash];
        _name = key[(slash + 1)..];
        return Task.CompletedTask;
    }

    public Task Subscribe(string userId)
    {
        _subscribers.Add(userId);
        DelayDeactivation(TimeSpan.FromDays(7));
        return Task.CompletedTask;
    }

    public Task Unsubscribe(string userId)
    {
        _subscribers.Remove(userId);
        if (_subscribers.Count == 0)
            DelayDeactivation(TimeSpan.FromSeconds(-1));
        return Task.CompletedTask;
    }

    public Task Publish(string sender, string message)
    {
        // Not awaited: a subscribed sender's grain is itself waiting for this call, and
        // ReceiveChannel does not interleave there.
        foreach (var user in _subscribers)
            _ = GrainFactory.GetGrain<IChatUserGrain>(_version + "/" + user).ReceiveChannel(_name, sender, message);
        return Task.CompletedTask;
    }
}
