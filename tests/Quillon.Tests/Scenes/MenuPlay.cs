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
