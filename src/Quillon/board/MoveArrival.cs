using System.Numerics;
using Quillon.Platform;
using Quillon.Rules;

namespace Quillon.Board;

/// <summary>
/// What happens when a move's pawns have arrived: joints, captures (the struck pawns go home and the board jolts)
/// and the spread of the square are drawn; on the device that owns the move, the home count is kept and the turn
/// goes on with another roll, passes, or ends the mover's game.
/// </summary>
internal sealed class MoveArrival(LudoGameController board)
{
    private Vector2? joltRest;
    private Tween? jolt;

    public void Arrive(LudoPawnController mover, MoveResult r)
    {
        var model = board.Model!;
        var partner = r.Partner >= 0 ? board.Pawn(r.Player, r.Partner) : null;
        var gm = LudoGameController.GM;
        var players = gm.playerObjects;

        // Pictures of the square: joints, captures, spreading.
        if (r.JointWith >= 0 || (partner != null && !r.JointDissolved))
        {
            var other = partner ?? board.Pawn(r.Player, r.JointWith);
            mover.ShowJoint(true);
            other?.ShowJoint(true);
            var at = mover.SquarePosition(r.To);
            mover.UpdatePosition(at);
            other?.UpdatePosition(at);
            // The pair's count rides on the one drawn on top, as on any shared square.
            mover.SceneObject.SetAsLastSibling();
            mover.ShowCount(2);
            other?.ShowCount(0);
        }
        else
        {
            mover.ShowJoint(false);
            partner?.ShowJoint(false);
            board.SpreadSquare(model.PathSquare(r.Player, r.To), mover.initScale);
        }
        if (r.Captured != 0)
        {
            for (int g = 0; g < model.PlayerCount * BoardModel.PawnsPerPlayer; g++)
                if ((r.Captured & (1 << g)) != 0)
                    board.PawnById(g)?.Captured();
            Jolt();
            // The roll the capture earns: a burst behind the capturing player's dice.
            if (players != null && r.Player < players.Count && players[r.Player].dice is { Parent: { } seat } capturerDice)
                BoardEffect.Spawn(BoardArt.Burst, seat, capturerDice.LocalPosition, capturerDice.Size.X * 2f, capturerDice, e => e.Seconds = 0.6f);
            if (players != null && r.Player < players.Count)
            {
                players[r.Player].canEnterHome = true;
                players[r.Player].homeLockObjects?.SetActive(false);
            }
        }
        if (r.ReachedFinish > 0)
            board.Device.Audio.PlayOneShot(mover.inHomeSound);

        // Home accounting and the turn go on only on the device that owns the move. A computer player's move is
        // owned by every device; whether it is one is asked of the mover, not of the player on turn: a replayed move
        // can land after the hand-over that followed it has already given the turn to a computer player.
        bool botTurn = players != null && r.Player < players.Count && players[r.Player].isBot;
        bool seatFlag = mover.opponentturn || mover.opponentturn1 || mover.opponentturn2;
        if (!(mover.myTurn || botTurn || LudoGameController.IsLocal || seatFlag))
        {
            if (players != null && r.Player < players.Count)
                players[r.Player].finishedPawns = model.FinishedPawns(r.Player);
            board.Host?.restartTimer();
            return;
        }
        // The move acts for its mover, even when it lands after the turn has passed.
        if (r.ReachedFinish > 0 && players != null && r.Player < players.Count)
        {
            players[r.Player].finishedPawns = model.FinishedPawns(r.Player);
            board.finishedPawns = players[r.Player].finishedPawns;
            if (r.PlayerFinished)
            {
                board.Host?.FinishedGame(r.Player);
                return;
            }
        }
        if (r.Player != board.CurrentIndex())
        {
            board.Device.Log.Line($"Move of player {r.Player} landed after the turn passed");
            return;
        }

        bool continues = (mover.myTurn && gm.diceShot) || botTurn || (seatFlag && gm.diceShot);
        if (!continues)
        {
            board.Host?.restartTimer();
            return;
        }
        if (!model.NextShotPossible)
        {
            board.Invoke(nameof(LudoGameController.sendFinishTurnWithDelay), LudoGameController.PassDelay);
            return;
        }
        if (!LudoGameController.IsLocal)
            LudoGameController.DiceOf(gm.currentPlayer?.dice)?.EnableShot();
        else if (board.CurrentIndex() == 0)
            LudoGameController.DiceOf(gm.currentPlayer?.dice)?.EnableShot();
        else
            LudoGameController.DiceOf(board.dice[0])?.DisableShot(); // arms the seat control of the player on turn; the six count goes on
        board.Host?.restartTimer();
    }

    /// <summary>A capture shakes the whole board briefly, dying away, then puts it back exactly where it stood.</summary>
    private void Jolt()
    {
        var self = board.SceneObject;
        var rest = joltRest ??= self.LocalPosition;
        jolt?.Cancel();
        jolt = board.Device.Tweens.Value(self, 0, 1, LudoGameController.JoltSeconds, t =>
        {
            float fade = LudoGameController.JoltPixels * (1 - t);
            self.LocalPosition = rest + new Vector2(MathF.Sin(t * 47) * fade, MathF.Cos(t * 39) * fade * 0.6f);
        }, () =>
        {
            self.LocalPosition = rest;
            joltRest = null;
        });
    }
}
