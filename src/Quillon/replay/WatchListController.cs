/*
 * Lists watchable matches through the realtime client and hands a chosen one to WatchLaunch.
 * Requests go out through Attach, which registers this object for callbacks; the answers come back
 * in OnWatchList and OnWatching. The client and the asking flag live from Attach to Detach, which
 * runs on closing, on destruction and just before the viewer scene loads.
 */
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Platform.Network;

namespace Quillon.Replay;

/// <summary>
/// The menu's Watch window: the running public matches a page at a time, as the service lists them, newest first;
/// choosing one asks to watch it and, once the service takes the watch, opens the board following it. A refusal
/// shows the service's own words.
/// </summary>
public sealed class WatchListController : Controller, IRealtimeCallbacks
{
    public const string Empty = "No public match is being played right now";
    public const string Offline = "Not connected to the game service";
    public const string Asking = "Opening the match…";

    public SceneObject? window;
    public ScrollList? list;
    public Label? status, notice, pageText;
    public Button? previousButton, nextButton;
    /// <summary>The session's realtime client, when it has one.</summary>
    public Func<IRealtimeClient?>? realtime;
    public Action<SceneObject, WatchListing>? fillRow;

    private IRealtimeClient? client;
    /// <summary>
    /// True from sending a watch request until its answer or Detach; it blocks a second request and
    /// makes OnWatching ignore an answer nobody awaits.
    /// </summary>
    private bool asking;

    public WatchPage? Page { get; private set; }

    protected override void Start()
    {
        // An empty reason still reopens the window; only null means the menu was not reached from
        // a watch.
        if (WatchLaunch.TakeReturn() is { } reason)
        {
            Open();
            // Must follow Open, which blanks the notice.
            Notice(reason);
        }
    }

    protected override void OnDestroy() => Detach();

    public void Open()
    {
        if (window != null)
            Ui.ShowWindow(window);
        Notice("");
        Fetch(0);
    }

    public void Close()
    {
        Detach();
        if (window != null)
            Ui.HideWindow(window);
    }

    public void Refresh() => Fetch(Page?.Page ?? 0);

    public void Previous() => Fetch((Page?.Page ?? 0) - 1);

    public void Next() => Fetch((Page?.Page ?? 0) + 1);

    public void Fetch(int page)
    {
        if (Attach() is not { } c)
        {
            Say(Offline);
            return;
        }
        // Previous on page 0, or before a page has arrived, passes -1, which becomes 0 here.
        c.ListWatchable(Math.Max(0, page));
    }

    public void Watch(WatchListing match)
    {
        if (asking || Attach() is not { } c)
            return;
        asking = true;
        Notice(Asking);
        c.Watch(match.Name);
    }

    /// <summary>Watches the match a friend plays in: the window shows while the service answers, and its refusal if it refuses.</summary>
    public void WatchFriend(string friendUserId)
    {
        Open();
        // When there is no connected client, Open's Fetch has already shown the offline status.
        if (asking || Attach() is not { } c)
            return;
        asking = true;
        Notice(Asking);
        c.WatchFriend(friendUserId);
    }

    void IRealtimeCallbacks.OnWatchList(WatchPage page)
    {
        Page = page;
        list?.Clear();
        foreach (var m in page.Matches)
            if (list != null)
                fillRow?.Invoke(list.AddRow(), m);
        Say(page.Matches.Length == 0 ? Empty : "");
        // Pages count from 0: page 0 of 3 reads "Page 1 of 3" with only Next shown; an empty list
        // with 0 pages reads "Page 1 of 1" with neither button.
        if (pageText != null)
            pageText.Text = $"Page {page.Page + 1} of {Math.Max(1, page.PageCount)}";
        previousButton?.SceneObject.SetActive(page.Page > 0);
        nextButton?.SceneObject.SetActive(page.Page + 1 < page.PageCount);
    }

    void IRealtimeCallbacks.OnWatching(WatchResult result)
    {
        if (!asking)
            return;
        asking = false;
        if (!result.Ok || client == null)
        {
            Notice(result.Message.Length > 0 ? result.Message : WatchResult.Text(result.Error));
            return;
        }
        // The rules are built here only to test that the state reads, while the menu can still
        // show a notice.
        if (WatchLaunch.Rules(result).Fault is { } fault)
        {
            Log.Line("Watch: the match's state does not read: " + fault);
            // The service has already accepted this watch, so it has to be ended explicitly.
            client.StopWatching();
            Notice(MatchWatch.CannotFollow);
            return;
        }
        // Detach clears the field, so the client is kept in a local for the viewer.
        var c = client;
        Detach();
        WatchLaunch.Open(c, result);
    }

    private IRealtimeClient? Attach()
    {
        // Registers once per held client; later calls return the same one until Detach.
        if (client == null && realtime?.Invoke() is { IsConnected: true } c)
        {
            client = c;
            client.AddCallbackTarget(this);
        }
        return client;
    }

    private void Detach()
    {
        client?.RemoveCallbackTarget(this);
        client = null;
        asking = false;
    }

    private void Notice(string text)
    {
        if (notice != null)
            notice.Text = text;
    }

    private void Say(string text)
    {
        if (status == null)
            return;
        status.Text = text;
        status.SceneObject.SetActive(text.Length > 0);
    }
}
