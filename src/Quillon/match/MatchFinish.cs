using System.Globalization;
using Quillon.Platform;
using Quillon.Rules;
using Quillon.State;
using Quillon.Wallet;

namespace Quillon.Match;

/// <summary>Finishers and places, the end of the match for this device, the prize display and the finish window.</summary>
internal sealed class MatchFinish(GameGUIController match)
{
    private MatchView View => match.View;

    /// <summary>
    /// Shows the prize on the prize display: first place is paid what the game server publishes for the table
    /// whatever the number of players, and no other place is paid.
    /// </summary>
    public void SetUpPrizes()
    {
        bool atStake = match.InRoom && match.Game.payoutCoins > 0;
        (match.firstPlacePrize, match.secondPlacePrize, match.ThirdPlacePrize) = (atStake ? match.PublishedWin : 0d, 0d, 0d);
        // A match that stakes nothing promises nothing: no prize display.
        if (match.firstPlacePrize == 0 && View.firstPrizeObject?.Parent is { } display)
            display.SetActive(false);
        GameGUIController.SetText(View.firstPrizeText, GameFinishWindowController.FormatAmount(match.firstPlacePrize));
        GameGUIController.SetText(View.secondPrizeText, GameFinishWindowController.FormatAmount(match.secondPlacePrize));
        if (match.secondPlacePrize == 0 && View.SecondPrizeObject != null)
        {
            View.SecondPrizeObject.SetActive(false);
            if (View.firstPrizeObject != null)
                View.firstPrizeObject.LocalPosition = View.SecondPrizeObject.LocalPosition;
        }
    }

    /// <summary>Records one finisher; <paramref name="me"/> when it is this device's player.</summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && match.iFinished)
            return;
        int index = match.GetPlayerPosition(id);
        if (index < 0)
        {
            Log.Line($"Finish of unknown player '{id}' ignored");
            return;
        }
        var p = match.playerObjects[index];
        if (match.playersFinished.Contains(p))
        {
            Log.Line($"Player '{id}' has already finished");
            return;
        }
        if (p.AvatarObject?.GetComponent<PlayerAvatarController>() is { Active: false, finished: false })
        {
            Log.Line($"Finish of '{id}', who has left, ignored");
            return;
        }
        match.ActivePlayersInRoom--;
        match.playersFinished.Add(p);
        int n = match.playersFinished.Count;

        var frame = p.AvatarObject?.GetComponent<PlayerAvatarController>();
        if (frame != null)
        {
            GameGUIController.SetText(frame.Name, "");
            frame.finished = true;
            frame.Active = false;
            if (n == 1)
                frame.Crown?.SetActive(true);
        }
        p.dice?.SetActive(false);

        if (me)
            FinishMe(id, n);
        else if (!(p.isBot && match.RoomDecides))
        {
            // The first finisher decides the match: on this computer the board says so, in a room the room does
            // (a person's finish comes from the room; a computer player's finish waits for the room's word).
            ShowGameFinishWindow();
        }

        frame?.setPositionSprite(n);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>This device's player finished at place <paramref name="n"/>: the others are told, the place is reported, a win is celebrated.</summary>
    private void FinishMe(string id, int n)
    {
        if (match.Networked)
            match.Room?.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
        match.iFinished = true;
        if (match.ActivePlayersInRoom >= 0)
        {
            if (match.Networked)
                match.Room?.RaiseEvent((byte)EnumPhoton.FinishedGame, id);
            ShowGameFinishWindow();
            match.SendFinishTurn();
        }
        match.position = n.ToString(CultureInfo.InvariantCulture);
        match.Reports.SendResult(match.position);
        if (n != 1)
            return;
        Audio.PlayOneShot(View.WinSound);
        // Only a paid win earns the server's extra chest opening; a match on this computer promises none.
        if (match.Networked && match.Game.payoutCoins > 0)
        {
            match.Game.boxActive = true;
            // No chest stands in the game scene: the menu's chest opens with the winner's box on the way back.
            ChestBox.Instance()?.Box_open();
        }
    }

    /// <summary>Ends the match when too few players remain.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (match.FinishWindowActive)
            return;
        int k = match.ActivePlayersInRoom;
        if (k == 0 || (k == 1 && !match.iFinished))
        {
            StopAndFinishGame();
        }
        else if (k == 1)
        {
            if (CheckIfOtherPlayerIsBot())
            {
                AddBotToListOfWinners();
                StopAndFinishGame();
            }
        }
        else if (k >= 2 && match.iFinished)
        {
            View.TIPButtonObject?.SetActive(true);
        }
    }

    /// <summary>Finishes the local player now, at the next free place.</summary>
    public void StopAndFinishGame()
    {
        match.StopTimers();
        if (match.LocalNickname is { } me)
            SetFinishGame(me, true);
        ShowGameFinishWindow();
    }

    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var p in match.playerObjects)
        {
            if (p.id?.Contains("_BOT") != true || p.AvatarObject?.GetComponent<PlayerAvatarController>() is not { Active: true } frame)
                continue;
            frame.finished = true;
            return true;
        }
        return false;
    }

    public void AddBotToListOfWinners()
    {
        foreach (var p in match.playerObjects)
            if (p.id?.Contains("_BOT") == true && GameGUIController.IsActive(p) && !match.playersFinished.Contains(p))
                match.playersFinished.Add(p);
    }

    /// <summary>Opens the finish window once: the finishers, then the players still in the race.</summary>
    public void ShowGameFinishWindow()
    {
        if (match.FinishWindowActive)
            return;
        match.FinishWindowActive = true;
        match.StopTimers();
        View.ChatButton?.GetComponent<ChatWindowController>()?.Close();
        var others = ByRaceProgress(match.playerObjects.Where(p => p.AvatarObject?.GetComponent<PlayerAvatarController>() is { Active: true, finished: false }));
        if (View.GameFinishWindow?.GetComponent<GameFinishWindowController>() is { } window)
        {
            window.localId = match.LocalNickname;
            window.showWindow(match.playersFinished, others, match.firstPlacePrize, match.secondPlacePrize, match.ThirdPlacePrize);
            window.OfferRewardVideo(match.Game.admob as Admob);
        }
        else
        {
            View.GameFinishWindow?.SetActive(true);
        }
    }

    /// <summary>
    /// The players still racing, the furthest first, so that every row of the results has its place: more pawns
    /// home first, then (in Quick, where one pawn home ends the race) the leading pawn's squares, else all pawns'
    /// squares together. Ties keep the play order.
    /// </summary>
    private List<PlayerObject> ByRaceProgress(IEnumerable<PlayerObject> racing)
    {
        if (match.Board?.Model is not { } model)
            return [.. racing];
        (int Home, int Squares) Progress(PlayerObject p)
        {
            int player = match.playerObjects.IndexOf(p);
            if (player < 0 || player >= model.PlayerCount)
                return (0, 0);
            int lead = 0, sum = 0;
            for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
            {
                int squares = model.Position(player, k) + 1;
                lead = Math.Max(lead, squares);
                sum += squares;
            }
            return (model.FinishedPawns(player), model.Quick ? lead : sum);
        }
        return [.. racing.OrderByDescending(Progress)];
    }
}
