/*
 * Gives names to the byte codes of match events, so that code handling them need not repeat bare
 * numbers.
 */
namespace Quillon.Server.Realtime.Referee;

/// <summary>The in-match event codes the referee judges.</summary>
public static class EventCodes
{
    public const byte DiceRoll = 50;
    public const byte PawnMove = 51;
    public const byte BeginPrivateGame = 171;
    public const byte NextPlayerTurn = 172;
    public const byte StartGame = 174;
    public const byte FinishedGame = 178;
}
