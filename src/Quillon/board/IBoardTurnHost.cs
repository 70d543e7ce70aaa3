namespace Quillon.Board;

/// <summary>
/// What the board, dice and turn timers need of the match controller: whose turn it is, the hand-over, the
/// finish of a player's race and the turn timer of the player on turn. The match controller implements it and
/// is handed to <see cref="LudoGameController.gUIController"/> (or found among the scene's components).
/// </summary>
public interface IBoardTurnHost
{
    /// <summary>Index in <c>GameManager.playerObjects</c> of the player on turn.</summary>
    int currentPlayerIndex { get; }
    /// <summary>Hands the turn on.</summary>
    void SendFinishTurn();
    /// <summary>The player on turn has finished the race.</summary>
    void FinishedGame();
    /// <summary>Player <paramref name="player"/> has finished the race with a move that may have landed after the turn passed.</summary>
    void FinishedGame(int player);
    /// <summary>Silences the ring of the player on turn.</summary>
    void PauseTimers();
    /// <summary>Refills and un-silences the ring of the player on turn.</summary>
    void restartTimer();
}
