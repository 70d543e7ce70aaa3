using System.Numerics;
using Quillon.Account;
using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Scenes;

/// <summary>
/// The first screen, "LoginScene": the animated intro (backdrop, title, board, pawns and dice), then the login and
/// registration panels in the column under the title, the loading overlay and the exit panel, run by
/// <see cref="Login"/>.
/// </summary>
public static partial class LoginScene
{
    public const string Name = "LoginScene";

    /// <summary>Centre and size of the panels on the canvas (under the risen title, left of the board).</summary>
    public static readonly Vector2 FormCenter = new(330, 497);
    public static readonly Vector2 FormSize = new(540, 424);

    /// <summary>Makes "LoginScene" loadable on every device.</summary>
    public static void Register() => SceneManager.RegisterShared(Name, Build);

    private static void Build()
    {
        StaticGameVariablesController.Ensure();
        // The connection windows stand from the first scene on.
        ConnectionWindows.Ensure();
        var session = PlayFabManager.Ensure();
        var (intro, status) = BuildIntro();
        BuildForms(intro, status, session.SceneObject);
    }
}
