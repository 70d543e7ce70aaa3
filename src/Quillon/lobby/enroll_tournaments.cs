using Quillon.Contracts.Requests;
using System.Collections;
using Quillon.Account;
using Quillon.Platform;

namespace Quillon.Lobby;

/// <summary>The tournament list: eight tables read from the game server when the list is first shown.</summary>
public sealed class enroll_tournaments : Controller
{
    public const int Tables = 8;

    /// <summary>Per table: name, entry fee, prize and player count ("2p", "4p"); index 0 is table 1.</summary>
    public Label?[] name = new Label?[Tables], Enteryfee = new Label?[Tables], Prize = new Label?[Tables], Type = new Label?[Tables];
    /// <summary>Turns while the list is asked for.</summary>
    public SceneObject? spinner;

    /// <summary>The tables are the server's fixed settings: fetched once, again on the next opening only after a failure.</summary>
    private bool loaded;

    private static readonly PerDevice<enroll_tournaments?> instance = new();

    public static enroll_tournaments? Instance() => instance.Value;

    protected override void OnEnable()
    {
        instance.Value = this;
        if (!loaded)
            StartCoroutine(Fetch());
    }

    protected override void OnDestroy()
    {
        if (instance.Value == this)
            instance.Value = null;
    }

    private IEnumerator Fetch()
    {
        spinner?.SetActive(true);
        var tournaments = new AllGamesRequest(State.GameManager.Instance.UserID);
        var request = WebApi.Post(tournaments);
        yield return request;
        spinner?.SetActive(false);
        if (request.IsError)
            yield break;
        var reply = tournaments.ReadReply(request.Text);
        if (!reply.PassedAsString)
        {
            Log.Line("Tournament list refused: " + reply.Message);
            yield break;
        }
        loaded = true;
        for (int k = 0; k < Tables; k++)
        {
            var table = k < reply.Data.Count ? reply.Data[k] : new TournamentTable();
            Set(name, k, table.Name);
            Set(Enteryfee, k, table.JoiningAmount);
            Set(Prize, k, table.PrizeAmount);
            Set(Type, k, table.NumberPlayer + "p");
        }
    }

    private static void Set(Label?[] labels, int k, string text)
    {
        if (k < labels.Length && labels[k] is { } label)
            label.Text = text;
    }
}
