using System.Collections;
using System.Globalization;
using Quillon.Account;
using Quillon.Contracts.Requests;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Replay;

/// <summary>
/// The way into the replay viewer: asks the game server for a match file (<c>user/match_replay</c>) and opens the
/// viewer's scene with it, or hands on the server's own refusal. Leaving the viewer returns to the menu with
/// "My matches" open.
/// </summary>
public static class ReplayLaunch
{
    public const string SceneName = "ReplayScene";
    public const string Unreachable = "The game server cannot be reached. Check the connection and try again.";

    private static readonly PerDevice<MatchFile?> pending = new();
    private static readonly PerDevice<IReadOnlyDictionary<string, (string Name, string Avatar)>> people = new(() => new Dictionary<string, (string, string)>());
    private static readonly PerDevice<bool> backToHistory = new();
    private static readonly PerDevice<string> leaveTo = new(() => "MenuScene");
    private static readonly PerDevice<int> startAt = new();

    /// <summary>The match the viewer scene shows (set just before it loads).</summary>
    public static MatchFile? Pending => pending.Value;

    /// <summary>The names and pictures of the pending match's people, where the opener knew them (a replay code knows none).</summary>
    public static IReadOnlyDictionary<string, (string Name, string Avatar)> People => people.Value;

    /// <summary>Fetches match <paramref name="matchId"/> and opens the viewer; <paramref name="refused"/> gets the reason when it cannot.</summary>
    public static IEnumerator Fetch(long matchId, Action<string> refused, IReadOnlyDictionary<string, (string Name, string Avatar)>? known = null)
    {
        var sent = new MatchReplayRequest(GameManager.Instance.UserID, matchId.ToString(CultureInfo.InvariantCulture));
        var request = WebApi.Post(sent);
        yield return request;
        if (request.IsError)
        {
            refused(Unreachable);
            yield break;
        }
        var reply = sent.ReadReply(request.Text);
        if (!reply.Passed)
        {
            refused(SignIn.Refusal(reply, "This match cannot be watched again"));
            yield break;
        }
        if (MatchFile.TryRead(request.Text, out var why) is not { } file)
        {
            Log.Line("Replay refused: " + why);
            refused(why);
            yield break;
        }
        people.Value = known ?? new Dictionary<string, (string, string)>();
        Open(file);
    }

    /// <summary>Where the viewer opens paused: the number of steps already shown.</summary>
    public static int StartAt => startAt.Value;

    /// <summary>Opens the viewer on a match file; leaving it loads <paramref name="leaveTo"/> (the menu, with "My matches" open).</summary>
    public static void Open(MatchFile file, string leaveTo = "MenuScene", int startAt = 0)
    {
        pending.Value = file;
        ReplayLaunch.leaveTo.Value = leaveTo;
        ReplayLaunch.startAt.Value = Math.Max(0, startAt);
        Device.Current.Scenes.LoadScene(SceneName);
    }

    /// <summary>Leaves the viewer for the menu, where "My matches" opens again.</summary>
    public static void Leave()
    {
        var scene = leaveTo.Value;
        backToHistory.Value = scene == "MenuScene";
        pending.Value = null;
        Device.Current.Scenes.LoadScene(scene);
    }

    /// <summary>True once after <see cref="Leave"/>: the menu's history window opens itself.</summary>
    public static bool TakeReturn()
    {
        bool back = backToHistory.Value;
        backToHistory.Value = false;
        return back;
    }
}
