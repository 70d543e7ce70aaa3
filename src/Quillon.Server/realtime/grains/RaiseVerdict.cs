namespace Quillon.Server.Realtime.Grains;

/// <summary>What became of a raised event: relayed, refused by the referee (with the reason), or the session no longer holds a seat.</summary>
[GenerateSerializer, Immutable]
public sealed class RaiseVerdict
{
    public static readonly RaiseVerdict Relayed = new() { SeatHeld = true };
    public static readonly RaiseVerdict SeatLost = new();

    [Id(0)] public bool SeatHeld { get; init; }
    [Id(1)] public string? Refusal { get; init; }

    public static RaiseVerdict Refused(string reason) => new() { SeatHeld = true, Refusal = reason };
}
