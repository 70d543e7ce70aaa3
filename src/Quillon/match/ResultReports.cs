using System.Collections;
using System.Globalization;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>
/// The entry and result reports to the game server. Coins change only in a match played in a room: its entry and
/// result are reported, tied to the room. A match without one (on this computer, or against the computer without a
/// room) sends nothing, so it stakes and wins nothing either.
/// </summary>
internal sealed class ResultReports(GameGUIController match)
{
    /// <summary>The server's answer while the room's referee has not yet recorded the place this device reached.</summary>
    public const string NotPlacedYet = "The room has not placed this player yet";

    /// <summary>
    /// This device sees its own finish before the room's referee has recorded it (the move goes over the realtime
    /// connection, the report over HTTP), so a place report is asked again, a second apart, a few times.
    /// </summary>
    private const int PlaceReportTries = 5;

    /// <summary>
    /// Posts the stake of the match once it starts, tied to the room: the room took the entry when the match began,
    /// and the server confirms it. The request id names this room's entry, so a report sent again moves nothing.
    /// </summary>
    public void SendEntry()
    {
        var gm = match.Game;
        Start(Report("user/result_insert",
        [
            ("user_id", gm.UserID ?? ""),
            ("amount", gm.payoutCoins.ToString(CultureInfo.InvariantCulture)),
            ("room_id", gm.RoomID ?? ""),
            ("request_id", "entry-" + (gm.RoomID ?? "")),
        ]));
    }

    /// <summary>Posts the local player's place; a first place carries the winnings.</summary>
    public void SendResult(string place)
    {
        var gm = match.Game;
        string gameId = string.IsNullOrEmpty(gm.GameID)
            ? match.Device.Random.Range(0, 99_999_999).ToString(CultureInfo.InvariantCulture)
            : gm.GameID;
        double amount = place == "1" ? match.PublishedWin : 0;
        Start(Report("user/result_insert1",
        [
            ("user_id", gm.UserID ?? ""),
            ("game_id", gameId),
            ("position", place),
            ("room_id", gm.RoomID ?? ""),
            ("amount", GameFinishWindowController.FormatAmount(amount)),
        ], PlaceReportTries));
    }

    private void Start(IEnumerator report)
    {
        if (match.InRoom && match.SceneObject.ActiveInHierarchy)
            match.StartCoroutine(report);
    }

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
