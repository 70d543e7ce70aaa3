using System.Numerics;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

/// <summary>
/// The menu scene: the menu backdrop with the play panel, the quit question, and the waiting room shown between
/// "play" and the game scene, with the window that reports a failed join.
/// </summary>
public static partial class MenuScene
{
    public const string Name = "MenuScene";
    public const string WaitingRoomObject = "WaitingRoom";
    public const string FailedToJoinObject = "FailedToJoinRoomWindow";

    private static readonly Color Ink = Color.FromBytes(40, 34, 52);
    private static readonly Color Cream = Color.FromBytes(255, 249, 236);
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);

    /// <summary>Makes "MenuScene" loadable on every device.</summary>
    public static void Register() => SceneManager.RegisterShared(Name, Build);

    private static void Build()
    {
        StaticGameVariablesController.Ensure();
        var background = new SceneObject("MenuBackground") { Size = new(Canvas.Width, Canvas.Height), LocalPosition = Canvas.Center };
        background.AddComponent<Picture>(p => p.Sprite = Sprite.Named(ArtCatalog.BackgroundMenu));
        Text("MenuTitle", null, new(640, 90), new(800, 90), "Quillon", 72, Cream, bold: true);
        BuildPlayPanel();

        var failed = BuildFailedToJoinWindow();
        BuildWaitingRoom(failed);
    }

    /// <summary>The join-failure window: its own message and a close button.</summary>
    private static SceneObject BuildFailedToJoinWindow()
    {
        var window = new SceneObject(FailedToJoinObject) { LocalPosition = Canvas.Center, Size = new(Canvas.Width, Canvas.Height) };
        window.AddComponent<Picture>(p =>
        {
            p.Sprite = Sprite.Named(ArtCatalog.White);
            p.Color = Color.Black.WithAlpha(0.55f);
            p.BlocksTaps = true;
        });
        var panel = Panel("FailedPanel", window, Vector2.Zero, new(560, 300), ArtCatalog.Panel);
        Text("FailedTitle", panel, new(0, -90), new(500, 50), "Could not join", 36, Ink, bold: true);
        Text("FailedText", panel, new(0, -10), new(480, 90), "The room is closed or no longer exists. Try another code or start a new game.", 22, Ink);
        var (ok, _) = ButtonObject("FailedOkButton", panel, new(0, 95), new(200, 64), ArtCatalog.Button("green"), "OK", 26);
        ok.GetComponent<Button>()!.onClick.AddListener(() => window.SetActive(false));
        window.SetActive(false);
        return window;
    }
}
