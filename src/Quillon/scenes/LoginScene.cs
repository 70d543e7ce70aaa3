using System.Numerics;
using Quillon.Platform;

namespace Quillon.Scenes;

/// <summary>
/// The first screen, "LoginScene": the animated intro (backdrop, title, board, pawns and dice) with an empty
/// form area on the left under the title, where the sign-in form is built.
/// </summary>
/// <remarks>
/// To add the form, implement <see cref="BuildForm"/> in another part of this class: it receives the
/// "LoginForm" object (centre <see cref="FormCenter"/>, size <see cref="FormSize"/>) after the intro is built,
/// and may add any other roots as well.
/// </remarks>
public static partial class LoginScene
{
    public const string Name = "LoginScene";
    public const string FormObject = "LoginForm";

    /// <summary>Centre and size of the form area on the canvas (under the title, left of the board).</summary>
    public static readonly Vector2 FormCenter = new(330, 520);
    public static readonly Vector2 FormSize = new(500, 330);

    /// <summary>Makes "LoginScene" loadable on every device.</summary>
    public static void Register() => SceneManager.RegisterShared(Name, Build);

    private static void Build()
    {
        BuildIntro();
        var form = new SceneObject(FormObject) { LocalPosition = FormCenter, Size = FormSize };
        BuildForm(form);
    }

    /// <summary>Builds the sign-in form into the form area; implemented by the form's own part.</summary>
    static partial void BuildForm(SceneObject formArea);
}
