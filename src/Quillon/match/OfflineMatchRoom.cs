namespace Quillon.Match;

/// <summary>
/// The room of a match played against the computer without a network: it holds only this device's player,
/// this device is its master client, and events go nowhere.
/// </summary>
public sealed class OfflineMatchRoom(string nickname) : IMatchRoom
{
    public string LocalNickname { get; } = nickname;
    public bool IsMasterClient => true;
    public bool IsReconnecting => false;
    public IReadOnlyList<string> PlayerNicknames => [LocalNickname];
    public void RaiseEvent(byte code, object? payload) { }
    public bool DrawsDice => false;

    public event Action<byte, object?, int>? EventReceived { add { } remove { } }
    public event Action<string>? PlayerLeft { add { } remove { } }

    public void SetBackgroundTimeout(float seconds) { }

    public void LeaveRoom() { }
}
