namespace Quillon.Server.Realtime.Grains;

/// <summary>
/// What became of a raised event: relayed, taken by the referee (an in-match event the rules allowed, so the
/// number a player can send is bounded by the match itself), refused by the referee (with the reason), or the
/// session no longer holds a seat.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class RaiseVerdict
{
    public static readonly RaiseVerdict Relayed = new() { SeatHeld = true };
    public static readonly RaiseVerdict Refereed = new() { SeatHeld = true, Allowed = true };
    public static readonly RaiseVerdict SeatLost = new();

    [Id(0)] public bool SeatHeld { get; init; }
    [Id(1)] public string? Refusal { get; init; }
    /// <summary>The referee took the event as one the rules allow at this point of the match.</summary>
    [Id(2)] public bool Allowed { get; init; }

    public static RaiseVerdict Refused(string reason) => new() { SeatHeld = true, Refusal = reason };
}
