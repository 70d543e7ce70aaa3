using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>Players who leave the room, and the local player leaving the match for the menu.</summary>
internal sealed class MatchLeaving(GameGUIController match)
{
    /// <summary>Another player left the room: retire them, then see whether the match is over.</summary>
    public void OnPhotonPlayerDisconnected(string nickname)
    {
        int i = match.GetPlayerPosition(nickname);
        if (i >= 0)
            SetPlayerDisconnected(i);
        match.CheckPlayersIfShouldFinishGame();
    }

    /// <summary>Retires player <paramref name="i"/>: no more turns, pawns back to the base.</summary>
    public void SetPlayerDisconnected(int i)
    {
        match.requiredToStart--;
        if (match.FinishWindowActive || i < 0 || i >= match.playerObjects.Count)
            return;
        var p = match.playerObjects[i];
        var frame = p.AvatarObject?.GetComponent<PlayerAvatarController>();
        bool finished = frame?.finished ?? false;
        if (!finished)
            match.ActivePlayersInRoom--;
        if (match.currentPlayerIndex == i && match.ActivePlayersInRoom >= 2)
        {
            match.setCurrentPlayerIndex(i);
            if (match.AllPlayersReady)
                match.SetTurn();
        }
        frame?.PlayerLeftRoom();
        p.inGame = false;
        p.dice?.SetActive(false);
        if (!finished)
            match.Board?.SendPlayerHome(i);
    }

    /// <summary>Leaves the match for the menu, reporting place 4 unless <paramref name="report"/> is false; after finishing, a plain leave only shows the results.</summary>
    public void Leave(bool finishWindow, bool report)
    {
        if (match.iFinished && !finishWindow)
        {
            match.ShowGameFinishWindow();
            return;
        }
        if (report)
        {
            match.position = "4";
            match.Reports.SendResult(match.position);
        }
        ReturnToMenu();
    }

    private void ReturnToMenu()
    {
        ReconnectWindowController.Instance?.SetShown(false);
        var settings = match.Device.Settings;
        settings.SetInt("GamesPlayed", settings.GetInt("GamesPlayed", 1) + 1);
        match.Device.Scenes.LoadScene("MenuScene");
        match.Room?.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
        match.Room?.LeaveRoom();
        if (match.Game.playfabManager is { } session)
            session.roomOwner = false;
        match.Game.roomOwner = false;
        match.Game.resetAllData();
    }
}
