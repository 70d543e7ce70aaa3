using Quillon.Board;

namespace Quillon.Match;

/// <summary>The turn-timer rings of the seats: only the player on turn's runs; it pauses, refills, and halts for the leave question.</summary>
internal sealed class TurnClock(GameGUIController match)
{
    public void StartTimer()
    {
        for (int i = 0; i < match.playerObjects.Count; i++)
            match.playerObjects[i].timer?.SetActive(i == match.currentPlayerIndex);
    }

    public void StopTimers()
    {
        foreach (var p in match.playerObjects)
            p.timer?.SetActive(false);
    }

    public void PauseTimers() => Ring()?.Pause();

    public void RestartTimer() => Ring()?.restartTimer();

    private UpdatePlayerTimer? Ring() => match.Current?.timer?.GetComponent<UpdatePlayerTimer>();

    /// <summary>
    /// A match on this computer stands still while the leave question is asked: no turn timer counts or runs out
    /// behind it. A match in a room goes on for the others.
    /// </summary>
    public void HoldForLeaveQuestion(bool hold)
    {
        if (match.Networked)
            return;
        foreach (var p in match.playerObjects)
            if (p.timer?.GetComponent<UpdatePlayerTimer>() is { } timer)
                timer.halted = hold;
    }
}
