namespace Quillon.Contracts;

/// <summary>Which request a pushed join result answers.</summary>
public enum RoomOperation
{
    Create = 0,
    Join = 1,
    JoinRandom = 2,
    Resume = 3,
}
