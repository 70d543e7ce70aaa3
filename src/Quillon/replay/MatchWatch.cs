using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Platform.Network;

namespace Quillon.Replay;

/// <summary>
/// Follows a running match for the viewer: every turn the service sends (one turn late) goes through the replay's
/// rules onto the board <see cref="ReplayPlayer"/> plays, a new "Watching" takes the match up again from its state,
/// and the watch's end or Leave goes back to the Watch window. Nothing it does reaches the room.
/// </summary>
public sealed class MatchWatch : Controller, IRealtimeCallbacks
{
    public const string Over = "The match is over";
    public const string CannotFollow = "This match cannot be followed further here";

    public IRealtimeClient? client;
    public ReplayPlayer? player;
    public Label? message;

    /// <summary>The watch has ended (the match is over, or it was left).</summary>
    public bool Ended { get; private set; }

    /// <summary>The names and pictures of a match's people from its roster (in play order), for the seats.</summary>
    public static IReadOnlyDictionary<string, (string Name, string Avatar)> People(byte[] roster)
    {
        var people = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        if (roster.Length > 0 && Roster.TryRead(roster, out var read, out _))
            for (int i = 0; i < read.Count; i++)
                if (read.Ids[i] is { Length: > 0 } id)
                    people.TryAdd(id, (read.Names[i] ?? "", read.Avatars[i] ?? ""));
        return people;
    }

    protected override void Start()
    {
        client?.AddCallbackTarget(this);
        if (player == null)
            return;
        player.Live = true;
        player.SeekTo(0);
        player.Play();
        Say(WatchLaunch.Behind);
    }

    protected override void OnDestroy()
    {
        client?.RemoveCallbackTarget(this);
        if (!Ended)
            client?.StopWatching();
    }

    public void Leave() => Leave("");

    private void Leave(string reason)
    {
        Ended = true;
        client?.StopWatching();
        WatchLaunch.Back(reason);
    }

    void IRealtimeCallbacks.OnWatching(WatchResult result)
    {
        if (Ended)
            return;
        if (!result.Ok)
        {
            Ended = true;
            WatchLaunch.Back(result.Message);
            return;
        }
        // Caught up after falling behind: the board is the room's again from the state given.
        var rules = WatchLaunch.Rules(result);
        if (rules.Fault != null)
        {
            Log.Line("Watch: the match's state does not read: " + rules.Fault);
            Leave(CannotFollow);
            return;
        }
        player?.TakeUp(rules);
        Say(WatchLaunch.Behind);
    }

    void IRealtimeCallbacks.OnWatchTurn(WatchTurn turn)
    {
        if (Ended || player == null)
            return;
        bool followed = player.Rules.Fault == null;
        foreach (var m in turn.Messages)
            if (player.Rules.Follow(m) is { } wrong)
            {
                if (followed)
                {
                    Log.Line("Watch: turn " + turn.Turn + " does not follow: " + wrong);
                    Say(CannotFollow);
                }
                break;
            }
        player.StepsAdded();
        if (!turn.Over)
            return;
        Ended = true;
        player.Live = false;
        Say(Over);
    }

    void IRealtimeCallbacks.OnWatchEnded(string reason)
    {
        if (Ended)
            return;
        Ended = true;
        WatchLaunch.Back(reason);
    }

    private void Say(string text)
    {
        if (message != null)
            message.Text = text;
    }
}
