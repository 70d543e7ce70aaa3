using Quillon.Rules;

namespace Quillon.Board;

/// <summary>The computer players of the board: their rolls and moves from the shared bot move list, each after its think time.</summary>
internal sealed class ComputerPlayer(LudoGameController board)
{
    /// <summary>A computer player's turn (<paramref name="first"/>) or its extra roll: roll after its think time.</summary>
    public void Turn(bool first)
    {
        if (board.Model is not { } model)
            return;
        if (first)
            model.StartTurn();
        board.Invoke(nameof(LudoGameController.RollDiceWithDelay), board.BotMoves!.TakeThinkTime());
    }

    public void Roll()
    {
        if (board.BotMoves is not { } bots || LudoGameController.DiceOf(LudoGameController.GM.currentPlayer?.dice) is not { } d)
            return;
        d.RollDiceBot(bots.CurrentDiceValue());
    }

    /// <summary>Plays the computer player's move for a shown roll: the only pawn at once, a chosen one after a think time.</summary>
    public void Play(BoardModel model, int player, RollOutcome outcome, int steps)
    {
        switch (outcome.Kind)
        {
            case RollKind.AutoMove when board.Pawn(player, outcome.AutoPawn) is { } only:
                MovePawn(only, false);
                break;
            case RollKind.Choose:
                if (board.Pawn(player, model.ChooseBotPawn(player, outcome.Movable, steps)) is { } chosen)
                    MovePawn(chosen, true);
                break;
        }
    }

    /// <summary>Moves a computer player's pawn, after a think time when <paramref name="delay"/>.</summary>
    public void MovePawn(LudoPawnController pawn, bool delay)
    {
        if (!delay)
        {
            pawn.MakeMovePC();
            return;
        }
        board.Invoke(nameof(LudoGameController.movePawn), board.BotMoves!.TakeThinkTime(), pawn.MakeMovePC);
    }
}
