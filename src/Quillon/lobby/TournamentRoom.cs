using Quillon.Contracts.Requests;
using System.Collections;
using System.Globalization;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// Registers a room with the game server (<c>roomcode</c>) so that its code can be looked up by friends, and
/// creates the private room under the code the server issued.
/// </summary>
public static class TournamentRoom
{
    public const string Unreachable = "The game server cannot be reached. Check the connection and try again.";

    /// <summary>
    /// Asks the server for a room of <paramref name="amount"/> coins and <paramref name="players"/> players; on
    /// success keeps the reply in <see cref="StoreCreateTournamentData"/> and makes the table a private one, then
    /// calls <paramref name="registered"/> with the player count; otherwise tells <paramref name="refused"/> why.
    /// </summary>
    public static IEnumerator Register(string amount, int players, Action<int> registered, Action<string> refused)
    {
        var gm = GameManager.Instance;
        var registration = new RoomCodeRequest(gm.UserID, amount, players);
        var request = WebApi.Post(registration);
        yield return request;
        if (request.IsError)
        {
            refused(Unreachable);
            yield break;
        }
        var reply = registration.ReadReply(request.Text);
        if (!reply.PassedAsString)
        {
            refused(reply.Msg is { Length: > 0 } msg ? msg : "The game server refused the room.");
            yield break;
        }
        var data = reply.Data;
        StoreCreateTournamentData.total_player = data.Type;
        StoreCreateTournamentData.amount = data.Amount;
        StoreCreateTournamentData.room_name = data.RoomId;
        gm.Apply(gm.Setup with { Type = MyGameType.Private });
        gm.isPrivateTable = true;
        gm.JoinedByID = true;
        registered(int.TryParse(data.Type, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seats) ? seats : players);
    }

    /// <summary>
    /// The configuration screen's private room: registered for up to four players at the chosen amount, then
    /// created under the server's code with the waiting room showing it; a refusal shows in the waiting room.
    /// </summary>
    public static void CreateForFriends(Controller runner)
    {
        var gm = GameManager.Instance;
        gm.matchPlayerObject?.GetComponent<SetMyData>()?.MatchPlayer();
        runner.StartCoroutine(Register(gm.payoutCoins.ToString(CultureInfo.InvariantCulture), 4,
            _ =>
            {
                gm.matchPlayerObject?.GetComponent<SetMyData>()?.MatchPlayer();
                PlayFabManager.Instance?.CreatePrivateRoomById();
            },
            why => (gm.controlAvatars as ControlAvatars)?.ShowJoinFailed(why, why)));
    }
}
