using Quillon.Platform;
using Quillon.Scenes;

namespace Quillon.Tests.Scenes;

/// <summary>Starts a table from the menu as a player does: the play button, the configuration screen, its start.</summary>
internal static class MenuPlay
{
    /// <summary>Opens the configuration of <paramref name="button"/>, picks the mode (e.g. "ModeQuick") and steps up the amount, then starts.</summary>
    public static void Start(HeadlessHost host, string button, string? mode = null, int plus = 0)
    {
        Configure(host, button, mode, plus);
        host.Tap(MenuScene.ConfigurationStartObject);
    }

    /// <summary>
    /// A match of people on this computer from <paramref name="button"/>: the configuration, the names form, the
    /// waiting room that seats them, and the game screen up to its first turn.
    /// </summary>
    public static void PlayLocal(HeadlessHost host, string button, string? mode = null)
    {
        Start(host, button, mode);
        host.Advance(0.5);
        host.Tap(MenuScene.LocalStartObject);
        host.AdvanceUntil(() => Quillon.Match.GameGUIController.Instance is { AllPlayersReady: true }, SeatingSeconds, "first turn");
    }

    /// <summary>Game seconds the waiting room may take to seat three players on this computer and start.</summary>
    public const double SeatingSeconds = 12;

    public static void Configure(HeadlessHost host, string button, string? mode = null, int plus = 0)
    {
        host.Tap(button);
        host.Advance(0.5);
        if (mode != null)
            host.Tap(mode);
        for (int i = 0; i < plus; i++)
            host.Tap("BidPlus");
    }
}
