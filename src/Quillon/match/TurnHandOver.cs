using Quillon.Board;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>
/// Whose turn it is: announces a turn to the right actor (this device's player, a remote human, a computer player,
/// or one of the people sharing this device) and hands it on at its end, or on event 172 from the player on turn.
/// </summary>
internal sealed class TurnHandOver(GameGUIController match)
{
    /// <summary>Announces the turn of the player at <see cref="GameGUIController.currentPlayerIndex"/>.</summary>
    public void SetTurn()
    {
        if (match.Current is not { } player)
            return;
        if (!match.Networked)
            DisarmSeats();
        foreach (var p in match.playerObjects)
            p.dice?.GetComponent<GameDiceController>()?.EnableDiceShadow();
        player.dice?.GetComponent<GameDiceController>()?.DisableDiceShadow();
        match.Game.currentPlayer = player;
        match.RoomState.AskAgainIfWanted(player);
        if (player.id == match.myId)
            SetMyTurn();
        else if (player.isBot)
            BotTurn();
        else
            SetOpponentTurn();
    }

    /// <summary>
    /// On one device the turn moves between people who share the controls: whatever the last player could still
    /// tap (a dice not rolled before the time ran out, highlighted pawns) is switched off before the next turn arms
    /// its own control.
    /// </summary>
    private void DisarmSeats()
    {
        foreach (var p in match.playerObjects)
            if (p.dice?.GetComponent<GameDiceController>() is { } dice)
            {
                if (dice.button != null)
                    dice.button.Interactable = false;
                dice.arrowObject?.SetActive(false);
            }
        match.Board?.Unhighlight();
    }

    public void SetMyTurn()
    {
        var gm = match.Game;
        gm.isMyTurn = true;
        gm.isopponentTurn = false;
        if (!match.Networked)
        {
            if (GameDiceController.Instance?.button1 is { } b)
                b.Interactable = false;
            gm.miniGame?.setMyTurn();
        }
        else
        {
            gm.miniGame?.setMyTurn();
        }
        match.StartTimer();
    }

    public void SetOpponentTurn()
    {
        Audio.PlayOneShot(match.View.oppoTurnSource);
        match.Game.isMyTurn = false;
        if (!match.Networked)
            match.Game.miniGame?.setOpponentTurn();
        match.StartTimer();
    }

    public void BotTurn()
    {
        Audio.PlayOneShot(match.View.oppoTurnSource);
        match.Game.isMyTurn = false;
        match.StartTimer();
        match.Game.miniGame?.BotTurn(true);
    }

    /// <summary>Moves the turn to the next active player after <paramref name="current"/>.</summary>
    public void SetCurrentPlayerIndex(int current)
    {
        int n = match.playerObjects.Count;
        if (n == 0)
            return;
        int k = current + 1;
        for (int tries = 0; tries < n; tries++)
        {
            match.currentPlayerIndex = ((k % n) + n) % n;
            match.Game.currentPlayer = match.playerObjects[match.currentPlayerIndex];
            k++;
            if (GameGUIController.IsActive(match.playerObjects[match.currentPlayerIndex]))
                return;
        }
        Log.Line("No active player left to take the turn");
    }

    /// <summary>Hands the turn on at the end of a turn.</summary>
    public void SendFinishTurn()
    {
        if (match.FinishWindowActive || match.ActivePlayersInRoom < 2)
            return;
        var gm = match.Game;
        if (gm.currentPlayer is { isBot: true })
        {
            BotDelay();
            return;
        }
        switch (gm.type)
        {
            case MyGameType.local:
                if (match.currentPlayerIndex is 0 or 1)
                {
                    match.currentPlayerIndex = 1 - match.currentPlayerIndex;
                    SetTurn();
                }
                gm.miniGame?.setOpponentTurn();
                break;
            case MyGameType.local4:
                if (match.currentPlayerIndex is >= 0 and <= 3)
                {
                    match.currentPlayerIndex = (match.currentPlayerIndex + 1) % 4;
                    SetTurn();
                }
                gm.miniGame?.setOpponentTurn();
                break;
            default:
                if (match.currentPlayerIndex != match.myIndex)
                {
                    Log.Line($"Turn of player {match.currentPlayerIndex} is not this device's to hand on");
                    return;
                }
                match.Room?.RaiseEvent((byte)EnumPhoton.NextPlayerTurn, match.myIndex);
                SetCurrentPlayerIndex(match.myIndex);
                SetTurn();
                gm.miniGame?.setOpponentTurn();
                break;
        }
    }

    /// <summary>Hands a bot's turn on; every device does this by itself.</summary>
    public void BotDelay()
    {
        if (match.FinishWindowActive)
            return;
        SetCurrentPlayerIndex(match.currentPlayerIndex);
        SetTurn();
    }

    /// <summary>The master device announces and advances the turn (kept for completeness; nothing calls it).</summary>
    public void ChangeTurn()
    {
        if (match.Networked && match.Room is { IsMasterClient: true } room)
            room.RaiseEvent((byte)EnumPhoton.NextPlayerTurn, match.currentPlayerIndex);
        SetCurrentPlayerIndex(match.currentPlayerIndex);
        SetTurn();
    }

    /// <summary>Event 172 from another device: follow the hand-over only when the sender was the active player on turn.</summary>
    public void OnNextPlayerTurn(int sender)
    {
        if (sender < 0 || sender >= match.playerObjects.Count)
        {
            MatchRoomEvents.Ignored((byte)EnumPhoton.NextPlayerTurn, $"no player index {sender}");
            return;
        }
        if (!GameGUIController.IsActive(match.playerObjects[sender]) || match.currentPlayerIndex != sender || match.FinishWindowActive)
            return;
        // The room hands over this device's own turn when it was not handed over in time: nothing here may still act for it.
        if (sender == match.myIndex)
            match.Game.miniGame?.setOpponentTurn();
        SetCurrentPlayerIndex(sender);
        SetTurn();
    }
}
