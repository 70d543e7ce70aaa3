using System.Numerics;
using Quillon.Platform;
using Quillon.Rules;
using Quillon.State;

namespace Quillon.Board;

/// <summary>
/// The pawns' walk: a move is applied to the rules model at once and its pawns hop there; when all of them have
/// arrived the move's arrival runs (<see cref="MoveArrival"/>). Also puts pawns straight onto squares and spreads
/// the pawns sharing one.
/// </summary>
internal sealed class PawnWalk(LudoGameController board, MoveArrival arrival)
{
    private PendingMove pending;

    private struct PendingMove
    {
        public MoveResult Result;
        public LudoPawnController? Pawn;
        public int Waiting;
    }

    /// <summary>Pawns of the last move are still hopping.</summary>
    public bool Walking => pending.Waiting > 0;

    /// <summary>Forgets the move under way (the board is redrawn).</summary>
    public void Drop() => pending = default;

    /// <summary>
    /// Starts a move of the pawn by the current roll: a move decided on this device is sent to the room first.
    /// The rules model applies it at once; the arrival work runs when the last hop has ended.
    /// </summary>
    public void Start(LudoPawnController pawn, bool decidedHere)
    {
        if (board.Model is not { } model || pawn.ludoController != board)
            return;
        if (pending.Waiting > 0)
            FinishNow(); // a replayed move that came in before the last one had landed here
        int p = pawn.playerIndex, k = pawn.index;
        if (decidedHere && p != board.CurrentIndex())
        {
            board.Device.Log.Line($"Move of pawn {k} of player {p} refused: player {board.CurrentIndex()} is on turn");
            return;
        }
        if (!model.CheckIfCanMove(p, k, model.Steps))
        {
            board.Device.Log.Line($"Move of pawn {k} of player {p} by {model.Steps} refused: not a legal move");
            return;
        }
        if (decidedHere)
        {
            board.SendEvent(EnumGame.PawnMove, $"{k};{p};{model.Steps}");
            LudoGameController.GM.diceShot = true;
        }
        pawn.myTurn = pawn.opponentturn = pawn.opponentturn1 = pawn.opponentturn2 = false;
        if (decidedHere)
            MarkMover(pawn);
        board.Host?.PauseTimers();
        if (decidedHere)
            board.Unhighlight();

        var partner = pawn.pawnInJoint;
        int sourceSquare = model.SquareOf(p, k);
        var r = model.MakeMove(p, k);
        pending = new PendingMove { Result = r, Pawn = pawn, Waiting = r.Partner >= 0 ? 2 : 1 };
        board.RaiseMoveApplied(r);
        if (r.LeftBase)
        {
            pawn.GoToStartPosition();
            return;
        }
        if (sourceSquare >= 0)
            Spread(sourceSquare, pawn.initScale);
        partner?.MoveBySteps(r.Hops);
        pawn.MoveBySteps(r.Hops);
    }

    /// <summary>Marks whose move this device decided: its own in a room; the seat of the player on turn on a shared device.</summary>
    private static void MarkMover(LudoPawnController pawn)
    {
        if (!LudoGameController.IsLocal)
            pawn.myTurn = true;
        else if (pawn.isOpponentPawn)
            pawn.opponentturn = true;
        else if (pawn.isOpponentPawn1)
            pawn.opponentturn1 = true;
        else if (pawn.isOpponentPawn2)
            pawn.opponentturn2 = true;
        else
            pawn.myTurn = true;
    }

    /// <summary>A pawn's last hop has ended; the move's arrival work runs once, when all its pawns are there.</summary>
    public void Arrived(LudoPawnController pawn)
    {
        if (pending.Waiting <= 0 || pending.Pawn == null)
            return;
        bool ours = pawn == pending.Pawn || (pawn.playerIndex == pending.Result.Player && pawn.index == pending.Result.Partner);
        if (!ours)
            return;
        if (--pending.Waiting > 0)
            return;
        var r = pending.Result;
        var mover = pending.Pawn;
        pending = default;
        arrival.Arrive(mover, r);
    }

    private void FinishNow()
    {
        var r = pending.Result;
        var mover = pending.Pawn!;
        pending = default;
        mover.DrawAt(r.To);
        if (r.Partner >= 0)
            board.Pawn(r.Player, r.Partner)?.DrawAt(r.To);
        arrival.Arrive(mover, r);
    }

    /// <summary>
    /// A pawn is sent back to its base from outside a move (its player left): the model lets go of it and its
    /// joint partner, which goes back too. Returns the pawns to animate, as board-wide id bits.
    /// </summary>
    public int ReleaseToBase(LudoPawnController pawn)
    {
        if (board.Model is not { } model || model.Position(pawn.playerIndex, pawn.index) < 0)
            return 0;
        return model.SendPawnHome(pawn.playerIndex, pawn.index);
    }

    /// <summary>Puts a pawn straight onto a path index (−1 = base) and draws it there.</summary>
    public void Place(int player, int pawn, int index)
    {
        if (board.Model is not { } model || board.Pawn(player, pawn) is not { } p)
            return;
        int before = model.SquareOf(player, pawn);
        model.Place(player, pawn, index);
        p.DrawAt(index);
        if (before >= 0)
            Spread(before, p.initScale);
        if (index >= 0)
            Spread(model.PathSquare(player, index), p.initScale);
    }

    /// <summary>Spreads the pawns standing on a square (this device's own drawn on top).</summary>
    public void Spread(int square, Vector3 initScale)
    {
        if (board.Model is not { } model || board.squares[square] is not { } sq)
            return;
        Span<int> order = stackalloc int[16];
        int n = model.SpreadOrder(square, LudoGameController.GM.myPlayerIndex, order);
        var center = sq.SceneObject.LocalPosition;
        for (int k = 0; k < n; k++)
        {
            if (board.PawnById(order[k]) is not { } p || p.IsMoving)
                continue;
            var (offset, scale) = BoardModel.Spread(n, k);
            p.UpdatePosition(center + new Vector2(offset * BoardScene.Unit, 0));
            p.SceneObject.Scale = new Vector2(initScale.X * scale, initScale.Y * scale);
            p.SceneObject.SetAsLastSibling();
            // The count rides on the pawn drawn on top.
            p.ShowCount(k == n - 1 ? n : 0);
        }
    }
}
