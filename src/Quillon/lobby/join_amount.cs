using Quillon.Contracts.Requests;
using System.Collections;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The entry-amount debit: asks the game server to take the typed amount; the reply is only logged.</summary>
public sealed class join_amount : Controller
{
    public InputField? joinAmount;

    public void kat() => StartCoroutine(Debit());

    private IEnumerator Debit()
    {
        var request = WebApi.Post(new JoinAmountRequest(GameManager.Instance.UserID, joinAmount?.Text ?? ""));
        yield return request;
        Log.Line("Entry-amount debit: " + (request.IsError ? "not reached" : request.Text));
    }
}
