using System.Collections;
using System.Globalization;
using Quillon.Account;
using Quillon.Contracts.Requests;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Replay;

/// <summary>
/// "My matches": the player's last matches from the game server (<c>user/match_history</c>), newest first, each row
/// with its date, table, players with their pictures and places, and the coins the room took and paid exactly as
/// the server gives them; a row of a kept, finished match opens the replay viewer. An empty history and a failed
/// fetch say so; a failed one offers to try again.
/// </summary>
public sealed class MyMatchesController : Controller
{
    public const int MaxRows = 50;
    public const string Failed = "Your matches could not be fetched.";
    public const string Opening = "Opening the match…";
    public const string EmptyHint = "Tables you play online show here, to watch again.";

    /// <summary>The window (shown and hidden as a whole).</summary>
    public SceneObject? window;
    public ScrollList? list;
    /// <summary>The list's own state (empty, failed), and the line under the list (opening a match, its refusal).</summary>
    public Label? status, notice;
    public Button? retry;
    public SceneObject? spinner;
    /// <summary>Fills one row from one match; the scene knows the row's layout.</summary>
    public Action<SceneObject, PastMatch>? fillRow;

    private bool fetching;

    public IReadOnlyList<PastMatch> Rows { get; private set; } = [];

    /// <summary>The list or a match is being fetched.</summary>
    public bool Busy => fetching;

    protected override void Start()
    {
        // Back from the viewer: the list the player came from opens again.
        if (ReplayLaunch.TakeReturn())
            Open();
    }

    public void Open()
    {
        if (window != null)
            Ui.ShowWindow(window);
        Fetch();
    }

    public void Close()
    {
        if (window != null)
            Ui.HideWindow(window);
    }

    public void Fetch()
    {
        if (!fetching)
            StartCoroutine(FetchHistory());
    }

    /// <summary>Opens a listed match in the viewer; a refusal shows the server's words.</summary>
    public void Watch(PastMatch row)
    {
        if (!long.TryParse(row.MatchId, NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id <= 0 || fetching)
            return;
        Notice(Opening);
        var people = new Dictionary<string, (string Name, string Avatar)>(StringComparer.Ordinal);
        foreach (var p in row.Players)
            people.TryAdd(p.UserId, (p.Name, p.Avatar));
        fetching = true;
        spinner?.SetActive(true);
        StartCoroutine(ReplayLaunch.Fetch(id, why =>
        {
            fetching = false;
            spinner?.SetActive(false);
            Notice(why);
        }, people));
    }

    private IEnumerator FetchHistory()
    {
        fetching = true;
        retry?.SceneObject.SetActive(false);
        spinner?.SetActive(true);
        Say("", false);
        Notice("");
        var sent = new MatchHistoryRequest(GameManager.Instance.UserID);
        var request = WebApi.Post(sent);
        yield return request;
        fetching = false;
        spinner?.SetActive(false);
        var reply = sent.ReadReply(request.Text);
        if (request.IsError || !reply.Passed)
        {
            Log.Line("My matches: " + (request.IsError ? request.Error : reply.Message));
            Say(Failed, true);
            yield break;
        }
        var rows = reply.Data.Take(MaxRows).ToList();
        Rows = rows;
        list?.Clear();
        foreach (var row in rows)
            if (list != null)
                fillRow?.Invoke(list.AddRow(), row);
        if (rows.Count == 0)
            Say((reply.Message is { Length: > 0 } message ? message : "No matches yet") + "\n" + EmptyHint, false);
    }

    private void Notice(string text)
    {
        if (notice != null)
            notice.Text = text;
    }

    private void Say(string text, bool offerRetry)
    {
        if (status != null)
        {
            status.Text = text;
            status.SceneObject.SetActive(text.Length > 0);
        }
        retry?.SceneObject.SetActive(offerRetry);
    }
}
