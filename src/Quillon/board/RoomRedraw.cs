using Quillon.Contracts;
using Quillon.Rules;

namespace Quillon.Board;

/// <summary>Draws the board as the room has it, dropping whatever was under way on this device.</summary>
internal sealed class RoomRedraw(LudoGameController board, PawnWalk walk)
{
    /// <summary>
    /// A roll, hops, a pending hand-over and a computer player's think time are dropped, every pawn is drawn where
    /// the room's board has it, and the roll state of the turn is the room's. False, and nothing changed, when the
    /// state is not of this board.
    /// </summary>
    public bool Redraw(MatchState state)
    {
        if (board.Model is not { } model || !model.Restore(state.Pawns, state.Partners, state.MainInJoint, state.CanEnterHome))
            return false;
        board.CancelInvoke(nameof(LudoGameController.sendFinishTurnWithDelay));
        board.CancelInvoke(nameof(LudoGameController.RollDiceWithDelay));
        board.CancelInvoke(nameof(LudoGameController.movePawn));
        walk.Drop();
        board.RollShown();
        board.Unhighlight();
        var players = LudoGameController.GM.playerObjects;
        for (int p = 0; p < model.PlayerCount; p++)
        {
            for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
                if (board.Pawn(p, k) is { } pawn)
                {
                    pawn.myTurn = pawn.opponentturn = pawn.opponentturn1 = pawn.opponentturn2 = false;
                    pawn.DrawAt(model.Position(p, k));
                    pawn.ShowJoint(model.IsInJoint(p, k));
                }
            if (players != null && p < players.Count)
            {
                players[p].finishedPawns = model.FinishedPawns(p);
                players[p].canEnterHome = model.CanEnterHome(p);
                players[p].homeLockObjects?.SetActive(model.NeedToKillOpponentToEnterHome && !model.CanEnterHome(p));
            }
        }
        for (int square = 0; square < board.squares.Length; square++)
            if (model.PawnsOn(square).Length > 0 && board.Pawn(model.PawnsOn(square)[0] / BoardModel.PawnsPerPlayer, model.PawnsOn(square)[0] % BoardModel.PawnsPerPlayer) is { } first)
                walk.Spread(square, first.initScale);
        if (board.BotMoves is { } bots)
            bots.botCounter = state.BotCounter;
        model.SixStepsCount = state.Sixes;
        if (state.Roll is >= 1 and <= 6)
            model.Steps = state.Roll;
        // A six still to be moved earns another roll, as the room's board counts it; otherwise nothing is owed.
        model.NextShotPossible = state.Phase == MatchPhase.Move && state.Roll == 6;
        return true;
    }
}
