/*
 * Turns the realtime client's callbacks into events for a match and passes the match's requests on
 * to the same client. Construction registers the object as a callback target, and leaving the room
 * or disposing it takes it off again. Room data is not copied: names, properties and flags are
 * read from the client at each access.
 */
using Quillon.Contracts;
using Quillon.Match;
using Quillon.Platform.Network;

namespace Quillon.Lobby;

/// <summary>The room a networked match is played in, as the match controller sees it, over the session's realtime client.</summary>
public sealed class RealtimeMatchRoom : IMatchRoom, IRealtimeCallbacks, IDisposable
{
    private readonly IRealtimeClient client;

    public RealtimeMatchRoom(IRealtimeClient client)
    {
        this.client = client;
        client.AddCallbackTarget(this);
    }

    public string LocalNickname => client.NickName;

    public bool IsMasterClient => client.IsMasterClient;

    public bool IsReconnecting => client.IsReconnecting;

    /// <summary>
    /// Without a current room the list holds one entry, the own nickname.
    /// </summary>
    public IReadOnlyList<string> PlayerNicknames =>
        client.CurrentRoom is { } room ? [.. room.Players.Select(p => p.NickName)] : [client.NickName];

    public string? NicknameOf(int actorNumber) =>
        client.CurrentRoom?.Players.FirstOrDefault(p => p.ActorNumber == actorNumber)?.NickName;

    /// <summary>
    /// Null for no room, a missing key or a value that is not a string: a property stored as the
    /// number 2 reads as null.
    /// </summary>
    public string? RoomProperty(string key) =>
        client.CurrentRoom?.CustomProperties.TryGetValue(key, out var value) == true ? value as string : null;

    /// <summary>
    /// Nothing is queued, so an event that arrives before a handler is attached is lost.
    /// </summary>
    public event Action<byte, object?, int>? EventReceived;

    public event Action<string>? PlayerLeft;

    public event Action<MatchState?, string?>? StateReceived;

    public void RequestMatchState()
    {
        if (client.InRoom)
            client.RequestMatchState();
    }

    public void RaiseEvent(byte code, object? payload)
    {
        // Outside a room the event is dropped silently.
        if (client.InRoom)
            client.RaiseEvent(code, payload);
    }

    public void SetBackgroundTimeout(float seconds) => client.BackgroundTimeout = TimeSpan.FromSeconds(seconds);

    public void LeaveRoom()
    {
        if (client.InRoom)
            client.LeaveRoom();
    }

    void IRealtimeCallbacks.OnEvent(byte eventCode, object? content, int senderActorNumber) => EventReceived?.Invoke(eventCode, content, senderActorNumber);

    /// <summary>
    /// Handlers get the refusal text but not its code.
    /// </summary>
    void IRealtimeCallbacks.OnMatchState(MatchState? state, byte refusedCode, string? refusal) => StateReceived?.Invoke(state, refusal);

    void IRealtimeCallbacks.OnPlayerLeftRoom(RealtimePlayer otherPlayer) => PlayerLeft?.Invoke(otherPlayer.NickName);

    void IRealtimeCallbacks.OnLeftRoom() => Dispose();

    /// <summary>Stops listening (the room was left, or a new match replaced this one).</summary>
    public void Dispose() => client.RemoveCallbackTarget(this);
}
