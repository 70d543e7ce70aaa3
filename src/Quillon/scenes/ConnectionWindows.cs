using System.Numerics;
using Quillon.Match;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

/// <summary>
/// The two windows kept across scene loads that speak of the connection: the lost-connection window
/// (<see cref="ConnectionLostController"/>) and the reconnect window (<see cref="ReconnectWindowController"/>),
/// laid out on the canvas like the game's other windows and drawn over every scene.
/// </summary>
public static class ConnectionWindows
{
    private static readonly Color Ink = Color.FromBytes(40, 34, 52);

    /// <summary>Makes the device's two windows unless they stand already.</summary>
    public static void Ensure()
    {
        if (ConnectionLostController.Instance == null)
            BuildConnectionLost();
        if (ReconnectWindowController.Instance == null)
            BuildReconnect();
    }

    private static void BuildConnectionLost()
    {
        var holder = new SceneObject("ConnectionLost") { LocalPosition = Canvas.Center, Size = new(Canvas.Width, Canvas.Height) };
        var panel = Ui.Window("ConnectionLostWindow", new(560, 320), Sprite.Named(ArtCatalog.Panel), parent: holder);
        var ribbon = Panel("Ribbon", panel, new(0, -150), new(380, 84), ArtCatalog.Ribbon);
        Text("Title", ribbon, new(0, -6), new(340, 60), "No connection", 34, Color.White, bold: true).Outline = true;
        var message = Text("Message", panel, new(0, -10), new(480, 110),
            "Quillon cannot reach the network. Check your connection and start the game again.", 24, Ink);
        message.Wrap = true;
        var (_, close) = ButtonObject("Close", panel, new(0, 100), new(220, 70), ArtCatalog.Button("red"), "Close");
        var controller = holder.AddComponent<ConnectionLostController>(c => c.canvas = panel);
        close.onClick.AddListener(controller.closeApp);
    }

    private static void BuildReconnect()
    {
        var holder = new SceneObject("Reconnect") { LocalPosition = Canvas.Center, Size = new(Canvas.Width, Canvas.Height) };
        var panel = Ui.Window("ReconnectWindow", new(460, 220), Sprite.Named(ArtCatalog.DarkPanel), parent: holder);
        Text("Title", panel, new(0, -40), new(420, 56), "Reconnecting…", 34, Color.White, bold: true);
        Text("Message", panel, new(0, 30), new(420, 60), "Your seat is kept. The match goes on once you are back.", 20, Color.White.WithAlpha(0.85f)).Wrap = true;
        holder.AddComponent<ReconnectWindowController>(c => c.window = panel);
    }
}
