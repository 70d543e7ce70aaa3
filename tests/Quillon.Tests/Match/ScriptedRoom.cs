using Quillon.Contracts;
using Quillon.Match;

namespace Quillon.Tests.Match;

/// <summary>
/// A room whose other devices are played by the test: it records what this device raises and delivers events and
/// leave notices on demand.
/// </summary>
internal sealed class ScriptedRoom(string nickname, params string[] others) : IMatchRoom
{
    public List<(byte Code, object? Payload)> Raised { get; } = [];
    public List<string> Present { get; } = [nickname, .. others];
    public float? BackgroundTimeout { get; private set; }
    public bool Left { get; private set; }

    public string LocalNickname => nickname;
    public bool IsMasterClient { get; set; } = true;
    public bool IsReconnecting { get; set; }
    public IReadOnlyList<string> PlayerNicknames => Present;

    public event Action<byte, object?, int>? EventReceived;
    public event Action<string>? PlayerLeft;
    public event Action<MatchState?, string?>? StateReceived;
    public int StateRequests { get; private set; }

    public void RequestMatchState() => StateRequests++;

    /// <summary>The room tells this device how its match stands (with <paramref name="refusal"/>: after refusing its event).</summary>
    public void Say(MatchState? state, string? refusal = null) => StateReceived?.Invoke(state, refusal);

    public void RaiseEvent(byte code, object? payload) => Raised.Add((code, payload));

    public void SetBackgroundTimeout(float seconds) => BackgroundTimeout = seconds;

    public void LeaveRoom() => Left = true;

    public void Deliver(byte code, object? payload, int sender = 2) => EventReceived?.Invoke(code, payload, sender);

    public void Leave(string who)
    {
        Present.Remove(who);
        PlayerLeft?.Invoke(who);
    }
}
