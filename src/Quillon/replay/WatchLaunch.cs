using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Platform.Network;

namespace Quillon.Replay;

/// <summary>
/// The way into and out of a watched match: the service's "Watching" opens the viewer's scene following it; leaving
/// (or the watch's end) goes back to the menu, where the Watch window opens again with the reason, if any.
/// </summary>
public static class WatchLaunch
{
    public const string Behind = "You see this match one turn behind its players";

    private static readonly PerDevice<(IRealtimeClient Client, WatchResult Start)?> pending = new();
    private static readonly PerDevice<string?> back = new();

    /// <summary>Once, for the viewer scene: the watch it follows (set just before it loads), with the client it comes through.</summary>
    public static (IRealtimeClient Client, WatchResult Start)? Take()
    {
        var watch = pending.Value;
        pending.Value = null;
        return watch;
    }

    public static void Open(IRealtimeClient client, WatchResult start)
    {
        pending.Value = (client, start);
        Device.Current.Scenes.LoadScene(ReplayLaunch.SceneName);
    }

    /// <summary>Back to the menu's Watch window, saying <paramref name="reason"/> there (empty: nothing to say).</summary>
    public static void Back(string reason)
    {
        pending.Value = null;
        back.Value = reason;
        Device.Current.Scenes.LoadScene("MenuScene");
    }

    /// <summary>Once after <see cref="Back"/>: the reason the watch ended (empty when left); null when the menu was not opened from a watch.</summary>
    public static string? TakeReturn()
    {
        var reason = back.Value;
        back.Value = null;
        return reason;
    }

    /// <summary>The rules of a watch taken up from the service's "Watching" (a state that does not read is their <see cref="ReplayRules.Fault"/>).</summary>
    public static ReplayRules Rules(WatchResult start) => ReplayRules.Watching(start.State!, ModeOf(start.Room?.CustomProperties), start.Turn);

    /// <summary>The room's mode as the referee reads it: "Quick", "Master" or "Classic", from its mode or its match key.</summary>
    public static string ModeOf(IReadOnlyDictionary<string, WireValue>? properties)
    {
        string? Text(string key) => properties != null && properties.TryGetValue(key, out var v) && v is { Kind: WireValueKind.Text } ? v.Text : null;
        var text = Text(RefereeProperties.Mode) ?? Text(RefereeProperties.MatchKey) ?? "";
        foreach (var mode in (ReadOnlySpan<string>)["Quick", "Master"])
            if (text.StartsWith(mode, StringComparison.Ordinal))
                return mode;
        return "Classic";
    }
}
