/*
 * Plays the login scene's intro on a headless host by advancing game time, then checks the resting
 * state: title, dice, board and login panel in their final places, and no tween or sprite
 * animation still running.
 */
using Quillon.Board;
using Quillon.Platform;
using Quillon.Scenes;

namespace Quillon.Desktop.Tests.Scenes;

public class LoginIntroTests
{
    [Fact]
    public void The_intro_plays_once_and_comes_to_rest_with_the_title_shown_and_the_dice_on_six_and_five()
    {
        using var host = new HeadlessHost();
        host.Run(LoginScene.Register);
        host.LoadScene(LoginScene.Name);
        // Checked before time advances, so the full alpha asserted later shows that the intro
        // faded the title in.
        Assert.True(host.Get(LoginScene.TitleObject).Alpha < 0.5f, "the title starts hidden");

        // The intro, then the login panel opening under the risen title.
        host.Advance(LoginIntro.Length + 1.0);
        var title = host.Get(LoginScene.TitleObject);
        Assert.Equal(1f, title.Alpha, 3);
        Assert.Equal(1f, title.Scale.X, 3);
        Assert.Equal("Quillon", host.Text(LoginScene.TitleObject));
        Assert.Equal(Sprite.Named(BoardArt.DiceFace(6)), host.Get("IntroDice0").GetComponent<Picture>()!.Sprite);
        Assert.Equal(Sprite.Named(BoardArt.DiceFace(5)), host.Get("IntroDice1").GetComponent<Picture>()!.Sprite);
        var board = host.Get("IntroBoard");
        Assert.Equal(LoginScene.BoardCenter, board.LocalPosition);
        Assert.Equal(LoginScene.BoardTilt, board.Rotation, 3);

        // The extra second after the intro's length leaves the panel time to open.
        Assert.True(host.IsVisible(LoginScene.LoginPanelObject));

        // At rest nothing moves any more, so the desktop can stop redrawing the screen.
        Assert.Equal(0, host.Device.Tweens.Count);
        // Tweens and sprite animators are separate sources of motion, so an empty tween list alone
        // would not prove the scene is at rest.
        Assert.All(host.Device.Scenes.Roots.SelectMany(r => r.GetComponentsInChildren<SpriteAnimator>(true)), a => Assert.False(a.IsPlaying));
    }
}
