using System.Collections;
using System.Globalization;
using Quillon.Account;
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Rules;
using Quillon.State;
using Quillon.Wallet;

namespace Quillon.Match;

/// <summary>Finishers, the end of the match, the finish window, prizes and the two result reports.</summary>
public sealed partial class GameGUIController
{
    /// <summary>
    /// Shows the prize on the prize display: first place is paid what the game server publishes for the table
    /// whatever the number of players, and no other place is paid.
    /// </summary>
    private void SetUpPrizes()
    {
        (firstPlacePrize, secondPlacePrize, ThirdPlacePrize) = (AtStake ? PublishedWin : 0d, 0d, 0d);
        // A match that stakes nothing promises nothing: no prize display.
        if (firstPlacePrize == 0 && View.firstPrizeObject?.Parent is { } display)
            display.SetActive(false);
        SetText(View.firstPrizeText, GameFinishWindowController.FormatAmount(firstPlacePrize));
        SetText(View.secondPrizeText, GameFinishWindowController.FormatAmount(secondPlacePrize));
        if (secondPlacePrize == 0 && View.SecondPrizeObject != null)
        {
            View.SecondPrizeObject.SetActive(false);
            if (View.firstPrizeObject != null)
                View.firstPrizeObject.LocalPosition = View.SecondPrizeObject.LocalPosition;
        }
    }

    /// <summary>
    /// Coins change only in a match played in a room: its entry and result are reported to the game server, tied to
    /// the room. A match without one (on this computer, or against the computer without a room) sends nothing.
    /// </summary>
    private bool InRoom => Networked && Room is not (null or OfflineMatchRoom);

    private bool AtStake => InRoom && Game.payoutCoins > 0;

    /// <summary>What the game server publishes for a first place at this table (0 while it has not said).</summary>
    private long PublishedWin => Game.tables.WinFor(Game.payoutCoins) ?? 0;

    /// <summary>The player on turn has finished the race (called by the move logic).</summary>
    public void FinishedGame()
    {
        if (Game.currentPlayer is not { id: not null } p)
            return;
        SetFinishGame(p.id, p.id == LocalNickname);
    }

    /// <summary>Player <paramref name="player"/> has finished (its move may have landed after the turn passed).</summary>
    public void FinishedGame(int player)
    {
        if (player < 0 || player >= playerObjects.Count || playerObjects[player].id is not { } id)
            return;
        SetFinishGame(id, id == LocalNickname);
    }

    /// <summary>The match's dice as this device saw them, with the room's commitment and revealed seed.</summary>
    public DiceProof DiceProof() => new(Room?.RoomProperty(RefereeProperties.Commitment), Room?.RoomProperty(RefereeProperties.Seed),
        Board?.Rolls ?? [], Game.botDiceValues);

    /// <summary>Index of the first player with that id, or -1.</summary>
    public int GetPlayerPosition(string id) => playerObjects.FindIndex(p => p.id == id);

    /// <summary>Records one finisher; <paramref name="me"/> when it is this device's player.</summary>
    public void SetFinishGame(string id, bool me)
    {
        if (me && iFinished)
            return;
        int index = GetPlayerPosition(id);
        if (index < 0)
        {
            Log.Line($"Finish of unknown player '{id}' ignored");
            return;
        }
        var p = playerObjects[index];
        if (playersFinished.Contains(p))
        {
            Log.Line($"Player '{id}' has already finished");
            return;
        }
        if (p.AvatarObject?.GetComponent<PlayerAvatarController>() is { Active: false, finished: false })
        {
            Log.Line($"Finish of '{id}', who has left, ignored");
            return;
        }
        ActivePlayersInRoom--;
        playersFinished.Add(p);
        int n = playersFinished.Count;

        var frame = p.AvatarObject?.GetComponent<PlayerAvatarController>();
        if (frame != null)
        {
            SetText(frame.Name, "");
            frame.finished = true;
            frame.Active = false;
            if (n == 1)
                frame.Crown?.SetActive(true);
        }
        p.dice?.SetActive(false);

        if (me)
        {
            if (Networked)
                Room?.SetBackgroundTimeout(StaticStrings.photonDisconnectTimeoutLong);
            iFinished = true;
            if (ActivePlayersInRoom >= 0)
            {
                if (Networked)
                    Room?.RaiseEvent((byte)EnumPhoton.FinishedGame, id);
                ShowGameFinishWindow();
                SendFinishTurn();
            }
            position = n.ToString(CultureInfo.InvariantCulture);
            StartReport(SendResultReport(position));
            if (n == 1)
            {
                Audio.PlayOneShot(View.WinSound);
                // Only a paid win earns the server's extra chest opening; a match on this computer promises none.
                if (Networked && Game.payoutCoins > 0)
                {
                    Game.boxActive = true;
                    // No chest stands in the game scene: the menu's chest opens with the winner's box on the way back.
                    ChestBox.Instance()?.Box_open();
                }
            }
        }
        else if (!(p.isBot && RoomDecides))
        {
            // The first finisher decides the match: on this computer the board says so, in a room the room does
            // (a person's finish comes from the room; a computer player's finish waits for the room's word).
            ShowGameFinishWindow();
        }

        frame?.setPositionSprite(n);
        CheckPlayersIfShouldFinishGame();
    }

    /// <summary>Ends the match when too few players remain.</summary>
    public void CheckPlayersIfShouldFinishGame()
    {
        if (FinishWindowActive)
            return;
        int k = ActivePlayersInRoom;
        if (k == 0 || (k == 1 && !iFinished))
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
        else if (k >= 2 && iFinished)
        {
            View.TIPButtonObject?.SetActive(true);
        }
    }

    /// <summary>Finishes the local player now, at the next free place.</summary>
    public void StopAndFinishGame()
    {
        StopTimers();
        if (LocalNickname is { } me)
            SetFinishGame(me, true);
        ShowGameFinishWindow();
    }

    public bool CheckIfOtherPlayerIsBot()
    {
        foreach (var p in playerObjects)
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
        foreach (var p in playerObjects)
            if (p.id?.Contains("_BOT") == true && IsActive(p) && !playersFinished.Contains(p))
                playersFinished.Add(p);
    }

    /// <summary>Opens the finish window once: the finishers, then the players still in the race.</summary>
    public void ShowGameFinishWindow()
    {
        if (FinishWindowActive)
            return;
        FinishWindowActive = true;
        StopTimers();
        View.ChatButton?.GetComponent<ChatWindowController>()?.Close();
        var others = ByRaceProgress(playerObjects.Where(p => p.AvatarObject?.GetComponent<PlayerAvatarController>() is { Active: true, finished: false }));
        if (View.GameFinishWindow?.GetComponent<GameFinishWindowController>() is { } window)
        {
            window.localId = LocalNickname;
            window.showWindow(playersFinished, others, firstPlacePrize, secondPlacePrize, ThirdPlacePrize);
            window.OfferRewardVideo(Game.admob as Admob);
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
        if (Board?.Model is not { } model)
            return [.. racing];
        (int Home, int Squares) Progress(PlayerObject p)
        {
            int player = playerObjects.IndexOf(p);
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

    // ---- reports ----

    /// <summary>Starts a report to the game server; a match without a room sends nothing, so it stakes and wins nothing either.</summary>
    private void StartReport(IEnumerator report)
    {
        if (InRoom && SceneObject.ActiveInHierarchy)
            StartCoroutine(report);
    }

    /// <summary>
    /// Posts the stake of the match once it starts, tied to the room: the room took the entry when the match began,
    /// and the server confirms it. The request id names this room's entry, so a report sent again moves nothing.
    /// </summary>
    private IEnumerator SendEntryReport()
    {
        var gm = Game;
        return Report("user/result_insert",
        [
            ("user_id", gm.UserID ?? ""),
            ("amount", gm.payoutCoins.ToString(CultureInfo.InvariantCulture)),
            ("room_id", gm.RoomID ?? ""),
            ("request_id", "entry-" + (gm.RoomID ?? "")),
        ]);
    }

    /// <summary>Posts the local player's place; a first place carries the winnings.</summary>
    private IEnumerator SendResultReport(string place)
    {
        var gm = Game;
        string gameId = string.IsNullOrEmpty(gm.GameID)
            ? Device.Random.Range(0, 99_999_999).ToString(CultureInfo.InvariantCulture)
            : gm.GameID;
        double amount = place == "1" ? PublishedWin : 0;
        return Report("user/result_insert1",
        [
            ("user_id", gm.UserID ?? ""),
            ("game_id", gameId),
            ("position", place),
            ("room_id", gm.RoomID ?? ""),
            ("amount", GameFinishWindowController.FormatAmount(amount)),
        ], PlaceReportTries);
    }

    /// <summary>The server's answer while the room's referee has not yet recorded the place this device reached.</summary>
    public const string NotPlacedYet = "The room has not placed this player yet";

    /// <summary>
    /// This device sees its own finish before the room's referee has recorded it (the move goes over the realtime
    /// connection, the report over HTTP), so a place report is asked again, a second apart, a few times.
    /// </summary>
    private const int PlaceReportTries = 5;

    /// <summary>Posts a report and logs the outcome; nothing on the device depends on the reply.</summary>
    private static IEnumerator Report(string action, (string, string?)[] fields, int tries = 1)
    {
        for (int attempt = 1; ; attempt++)
        {
            var request = WebApi.Post("index.php?" + action, fields);
            yield return request;
            if (request.IsError)
                yield break;
            var reply = JsonReply.Parse(request.Text);
            if (!WebApi.ValueTest(reply) && reply["message"].Text == NotPlacedYet && attempt < tries)
            {
                yield return new WaitSeconds(1f);
                continue;
            }
            Log.Line(WebApi.ValueTest(reply) ? reply["message"].Text : "Failed!");
            yield break;
        }
    }
}
