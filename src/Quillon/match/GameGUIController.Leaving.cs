using Quillon.Board;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>Players who leave the room, and the local player leaving the match for the menu.</summary>
public sealed partial class GameGUIController
{
    /// <summary>The reconnect window stands while the room's connection is being re-established.</summary>
    protected override void Update()
    {
        if (Networked && Room is { } room)
        {
            ReconnectWindowController.Instance?.SetShown(room.IsReconnecting);
            WatchReconnect(room);
        }
    }

    /// <summary>Another player left the room: retire them, then see whether the match is over.</summary>
    public void OnPhotonPlayerDisconnected(string nickname)
    {
        int i = GetPlayerPosition(nickname);
        if (i >= 0)
            setPlayerDisconnected(i);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>Retires player <paramref name="i"/>: no more turns, pawns back to the base.</summary>
    public void setPlayerDisconnected(int i)
    {
        requiredToStart--;
        if (FinishWindowActive || i < 0 || i >= playerObjects.Count)
            return;
        var p = playerObjects[i];
        var frame = p.AvatarObject?.GetComponent<PlayerAvatarController>();
        bool finished = frame?.finished ?? false;
        if (!finished)
            ActivePlayersInRoom--;
        if (currentPlayerIndex == i && ActivePlayersInRoom >= 2)
        {
            setCurrentPlayerIndex(i);
            if (AllPlayersReady)
                SetTurn();
        }
        frame?.PlayerLeftRoom();
        p.inGame = false;
        p.dice?.SetActive(false);
        if (!finished)
            Board?.SendPlayerHome(i);
    }

    /// <summary>
    /// A match on this computer stands still while the leave question is asked: no turn timer counts or runs out
    /// behind it. A match in a room goes on for the others.
    /// </summary>
    public void HoldForLeaveQuestion(bool hold)
    {
        if (Networked)
            return;
        foreach (var p in playerObjects)
            if (p.timer?.GetComponent<UpdatePlayerTimer>() is { } timer)
                timer.halted = hold;
    }

    /// <summary>Leaves the match for the menu, reporting place 4; after finishing, a plain leave only shows the results.</summary>
    public void LeaveGame(bool finishWindow)
    {
        if (iFinished && !finishWindow)
        {
            ShowGameFinishWindow();
            return;
        }
        position = "4";
        StartReport(SendResultReport(position));
        ReturnToMenu();
    }

    /// <summary>Leaves the match for the menu without a report.</summary>
    public void LeaveGame1(bool finishWindow)
    {
        if (iFinished && !finishWindow)
        {
            ShowGameFinishWindow();
            return;
        }
        ReturnToMenu();
    }

    private void ReturnToMenu()
    {
        ReconnectWindowController.Instance?.SetShown(false);
        var settings = Device.Settings;
        settings.SetInt("GamesPlayed", settings.GetInt("GamesPlayed", 1) + 1);
        Device.Scenes.LoadScene("MenuScene");
        Room?.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
        Room?.LeaveRoom();
        if (Game.playfabManager is { } session)
            session.roomOwner = false;
        Game.roomOwner = false;
        Game.resetAllData();
    }
}
