using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Rules;
using Quillon.State;

namespace Quillon.Match;

/// <summary>
/// The room's word on the match: a networked device follows the room's board. When the room refuses one of its
/// events, when it finds itself out of step, or when its connection comes back, it asks for the room's match and
/// redraws from it; when the room says the match is over, it records the room's places and opens its finish window.
/// </summary>
internal sealed class RoomStateFollower(GameGUIController match)
{
    private bool wasReconnecting;
    private bool stateWanted;

    public void OnRoomState(MatchState? state, string? refusal)
    {
        if (refusal != null)
            Log.Line("The room refused this device's event: " + refusal);
        if (state == null || !match.AllPlayersReady || match.FinishWindowActive)
            return;
        if (!state.Players.SequenceEqual(match.PlayersIDs))
        {
            Log.Line("The room's match has other players than this screen; not redrawn");
            return;
        }
        if (state.Phase == MatchPhase.Over)
        {
            RoomSaysOver(state);
            return;
        }
        // A refused event leaves this device's turn wrong even on the room's board (a roll that will never land,
        // a dice armed for a phase the room has passed): it takes the room's turn and phase again.
        if (refusal == null && InStep(state))
            return;
        // The room plays computer players at once, this device plays them out: it asks again at the next person's turn.
        if (match.Current is { isBot: true })
        {
            stateWanted = true;
            return;
        }
        Redraw(state);
    }

    /// <summary>This device has the room's board and player on turn.</summary>
    private bool InStep(MatchState state) =>
        state.Current == match.currentPlayerIndex && match.Board?.Model is { } model && state.Pawns.Length == model.PlayerCount * BoardModel.PawnsPerPlayer
        && state.Pawns.Select((at, g) => model.Position(g / BoardModel.PawnsPerPlayer, g % BoardModel.PawnsPerPlayer) == at).All(same => same);

    /// <summary>A person's turn starts: a device that was still playing out computer players when the room's match came asks again.</summary>
    public void AskAgainIfWanted(PlayerObject player)
    {
        if (!stateWanted || player.isBot)
            return;
        stateWanted = false;
        match.Room?.RequestMatchState();
    }

    /// <summary>A connection that came back may have missed its own events' fate: it asks the room.</summary>
    public void WatchReconnect(IMatchRoom room)
    {
        bool reconnecting = room.IsReconnecting;
        if (wasReconnecting && !reconnecting && match.AllPlayersReady && !match.FinishWindowActive)
            room.RequestMatchState();
        wasReconnecting = reconnecting;
    }

    /// <summary>Redraws the board, the turn and its phase as the room has them.</summary>
    private void Redraw(MatchState state)
    {
        if (match.Board is not { } board || state.Current < 0 || state.Current >= match.playerObjects.Count || !board.Redraw(state))
        {
            Log.Line("The room's match does not fit this board; not redrawn");
            return;
        }
        Log.Line($"Redrawn from the room: player {state.Current} {state.Phase}");
        match.currentPlayerIndex = state.Current;
        bool mine = state.Current == match.myIndex;
        match.SetTurn();
        board.SixStepsCount = state.Sixes;
        match.restartTimer();
        if (!mine)
        {
            board.setOpponentTurn();
            return;
        }
        switch (state.Phase)
        {
            case MatchPhase.Move:
                board.DisableMyDice();
                board.OfferMove(state.Current, state.Roll);
                break;
            case MatchPhase.HandOver:
                board.DisableMyDice();
                match.SendFinishTurn();
                break;
        }
    }

    /// <summary>The room says the match is over: its finishers, in its order, then the finish window.</summary>
    private void RoomSaysOver(MatchState state)
    {
        foreach (var id in state.Finished)
            if (match.GetPlayerPosition(id) is >= 0 and var i && !match.playersFinished.Contains(match.playerObjects[i]))
                match.SetFinishGame(id, id == match.LocalNickname);
        match.StopTimers();
        match.ShowGameFinishWindow();
    }
}
