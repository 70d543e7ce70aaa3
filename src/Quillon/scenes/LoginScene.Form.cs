using Quillon.Platform;

namespace Quillon.Scenes;

public static partial class LoginScene
{
    public const string PlayObject = "LoginPlayButton";

    private const float FormFadeSeconds = 0.6f;

    /// <summary>
    /// Until accounts can be signed into here, the form area offers the way in: "Play" opens the menu, where
    /// matches on this computer need no account and online play signs in as a guest.
    /// </summary>
    static partial void BuildForm(SceneObject formArea)
    {
        formArea.Alpha = 0;
        var (_, play) = SceneParts.ButtonObject(PlayObject, formArea, new(0, -40), new(320, 84), ArtCatalog.Button("green"), "Play", 38);
        play.onClick.AddListener(() => Device.Current.Scenes.LoadScene(MenuScene.Name));
        Ui.Text("LoginPlayHint", formArea, new(0, 50), new(FormSize.X, 60),
            "On this computer, against the computer, or online", 22, Color.FromBytes(200, 180, 255));

        // The form fades in over the intro's last moments and is fully there when the intro comes to rest.
        const float fadeFrom = LoginIntro.Length - FormFadeSeconds;
        Tween.Value(formArea, 0, LoginIntro.Length, LoginIntro.Length, t => formArea.Alpha = Math.Clamp((t - fadeFrom) / FormFadeSeconds, 0, 1));
    }
}
