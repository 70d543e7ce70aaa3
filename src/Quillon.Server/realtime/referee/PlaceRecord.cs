namespace Quillon.Server.Realtime.Referee;

/// <summary>A player of a refereed match and the place reached: 1 for the first home, 0 while none.</summary>
[GenerateSerializer, Immutable]
public readonly record struct PlaceRecord([property: Id(0)] string UserId, [property: Id(1)] int Place);
