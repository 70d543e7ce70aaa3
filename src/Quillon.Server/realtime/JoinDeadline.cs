namespace Quillon.Server.Realtime;

/// <summary>
/// Closes a connection that has not joined anything (the lobby or a room; a chat channel) within its time, so
/// idle sockets cannot hold an instance's capacity.
/// </summary>
internal sealed class JoinDeadline : IDisposable
{
    private readonly ITimer _timer;
    private volatile bool _met;

    public JoinDeadline(TimeProvider time, TimeSpan timeout, Action close) =>
        _timer = time.CreateTimer(_ =>
        {
            if (!_met)
                close();
        }, null, timeout, Timeout.InfiniteTimeSpan);

    public void Met()
    {
        _met = true;
        _timer.Dispose();
    }

    public void Dispose() => _timer.Dispose();
}
