using Quillon.Platform;
using Quillon.Rules;

namespace Quillon.Board;

/// <summary>
/// The moves a shown roll offers: the movable pawns are highlighted (and listed in <see cref="LudoGameController.botPawns"/>),
/// a single choice moves by itself, a computer player's choice is played, and a roll without a move passes the turn.
/// </summary>
internal sealed class MoveOffer(LudoGameController board, ComputerPlayer computer)
{
    /// <summary>A roll of player <paramref name="player"/> (this device's, or a computer player's) has been shown; it acts only for the player on turn.</summary>
    public void RollShown(int player, int steps)
    {
        board.botPawns.Clear();
        int current = board.CurrentIndex();
        if (board.Model is not { } model || current < 0)
            return;
        if (player != current)
        {
            board.Device.Log.Line($"Roll {steps} of player {player} shown while player {current} is on turn; not played");
            return;
        }
        board.Host?.restartTimer();
        var outcome = model.OnRollShown(current, steps);
        if (outcome.Kind == RollKind.ThirdSix)
        {
            Unhighlight();
            board.Invoke(nameof(LudoGameController.sendFinishTurnWithDelay), LudoGameController.PassDelay);
            return;
        }
        HighlightMovable(current, outcome);
        if (outcome.Kind == RollKind.NoMove)
        {
            board.Host?.PauseTimers();
            board.Invoke(nameof(LudoGameController.sendFinishTurnWithDelay), LudoGameController.PassDelay);
        }
        else if (LudoGameController.GM.currentPlayer is { isBot: true })
            computer.Play(model, current, outcome, steps);
        else if (outcome.Kind == RollKind.AutoMove && board.Pawn(current, outcome.AutoPawn) is { } only)
            only.MakeMove();
    }

    /// <summary>The room has this device's player to move by the turn's roll: its movable pawns are offered again.</summary>
    public void Offer(int player, int value)
    {
        if (board.Model is not { } model || player != board.CurrentIndex())
            return;
        var outcome = model.Outcome(player, value);
        board.botPawns.Clear();
        HighlightMovable(player, outcome);
        if (outcome.Kind == RollKind.AutoMove && board.Pawn(player, outcome.AutoPawn) is { } only)
            only.MakeMove();
    }

    public void Unhighlight()
    {
        foreach (var seat in (ReadOnlySpan<LudoPawnController?[]>)[board.Pawns1, board.Pawns2, board.Pawns3, board.Pawns4])
            foreach (var p in seat)
                p?.Highlight(false);
    }

    private void HighlightMovable(int player, RollOutcome outcome)
    {
        for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
            if (outcome.IsMovable(k) && board.Pawn(player, k) is { } p)
            {
                p.Highlight(true);
                board.botPawns.Add(p);
            }
    }
}
