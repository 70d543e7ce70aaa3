using Quillon.Platform;

namespace Quillon.Match;

/// <summary>The room this device's match is played in (set by matchmaking, or an offline room); per device.</summary>
public static class MatchNetwork
{
    private static readonly PerDevice<IMatchRoom?> room = new();

    public static IMatchRoom? Room
    {
        get => room.Value;
        set => room.Value = value;
    }
}
