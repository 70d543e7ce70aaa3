/*
 * Checks when the number from FrameSignature.Of must differ and when it must stay the same. Both
 * tests build a small scene in a headless host and read signatures through host.Run, passing the
 * time in as an argument, so the real clock plays no part. One test applies a named change between
 * two readings; the other varies only the times, with and without a focused input field.
 */
using System.Numerics;
using Quillon.Desktop.Render;
using Quillon.Platform;

namespace Quillon.Desktop.Tests.Render;

/// <summary>The desktop skips drawing a frame whose signature equals the last one: every visible change must change it.</summary>
public class FrameSignatureTests
{
    /// <summary>
    /// Each name selects a case in the switch of the test below. A name without a case would change
    /// nothing, and the final NotEqual would fail.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "move", "turn", "scale", "resize", "fade group", "hide", "reorder", "tint", "fill", "sprite", "text", "font size",
        "text colour", "new object", "focus", "caret",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_visible_change_changes_the_signature_and_nothing_else_does(string change)
    {
        using var host = new HeadlessHost();
        // Filled in by the scene's build callback, so they are usable only after LoadScene.
        SceneObject a = null!, b = null!;
        Picture picture = null!;
        Label label = null!;
        InputField field = null!;
        host.Device.Scenes.Register("S", () =>
        {
            a = new SceneObject("A") { LocalPosition = new(100, 100) };
            picture = a.AddComponent<Picture>(p => p.Sprite = Sprite.Named("ui/panel"));
            b = new SceneObject("B") { LocalPosition = new(300, 100) };
            label = b.AddComponent<Label>(l => l.Text = "Hello");
            var f = new SceneObject("F") { LocalPosition = new(500, 100), Size = new(200, 50) };
            field = f.AddComponent<InputField>(i => i.Text = "abc");
        });
        host.LoadScene("S");
        long before = host.Run(() => FrameSignature.Of(host.Device, 0.1));
        // The control reading: time alone leaves the signature as it is while no field has the
        // focus. The later readings use 0.1 again, so a difference there comes from the change.
        Assert.Equal(before, host.Run(() => FrameSignature.Of(host.Device, 0.2)));

        host.Run(() =>
        {
            switch (change)
            {
                case "move": a.LocalPosition += new Vector2(1, 0); break;
                case "turn": a.Rotation = 3; break;
                case "scale": a.Scale = new(1.1f, 1.1f); break;
                case "resize": a.Size = new(101, 100); break;
                case "fade group": a.Alpha = 0.5f; break;
                case "hide": a.SetActive(false); break;
                case "reorder": a.SetAsLastSibling(); break;
                case "tint": picture.Color = Color.Red; break;
                case "fill": picture.FillMethod = FillMethod.Radial; picture.FillAmount = 0.5f; break;
                case "sprite": picture.Sprite = Sprite.Named("ui/coin"); break;
                case "text": label.Text = "Hello!"; break;
                case "font size": label.FontSize = 30; break;
                case "text colour": label.Color = Color.Black; break;
                case "new object": _ = new SceneObject("C"); break;
                case "focus": field.ActivateInputField(); break;
                // Only sets the focus; the caret itself moves further down, once a new baseline
                // has been taken.
                case "caret": field.ActivateInputField(); break;
            }
        });
        if (change == "caret")
        {
            // Same focus, caret moved: compare with the focused state before the move.
            before = host.Run(() => FrameSignature.Of(host.Device, 0.1));
            // The field holds "abc", which gives the caret text to step back over.
            host.PressKey(Key.Left);
        }
        Assert.NotEqual(before, host.Run(() => FrameSignature.Of(host.Device, 0.1)));
    }

    [Fact]
    public void The_caret_blinks_into_the_signature_only_while_a_field_has_the_focus_and_input_is_recent()
    {
        using var host = new HeadlessHost();
        InputField field = null!;
        host.Device.Scenes.Register("S", () =>
        {
            var f = new SceneObject("F") { Size = new(200, 50) };
            field = f.AddComponent<InputField>();
        });
        host.LoadScene("S");
        // Without focus, 0.1 and 0.8 give equal signatures. The same two times differ once the
        // field is active, because they fall in different phases of the blink.
        Assert.Equal(host.Run(() => FrameSignature.Of(host.Device, 0.1, 0)), host.Run(() => FrameSignature.Of(host.Device, 0.8, 0)));
        host.Run(field.ActivateInputField);
        // Blinking after input; shown and still once nothing has come in for a while.
        Assert.NotEqual(host.Run(() => FrameSignature.Of(host.Device, 0.1, 0)), host.Run(() => FrameSignature.Of(host.Device, 0.8, 0)));
        // The last argument is the time of the latest input: 5.1 and 5.8 lie 3.1 and 3.8 seconds
        // after input at 2, still within the blinking period.
        Assert.NotEqual(host.Run(() => FrameSignature.Of(host.Device, 5.1, 2)), host.Run(() => FrameSignature.Of(host.Device, 5.8, 2)));
        // The moment blinking stops for input at 2; the readings below lie 0.1 and 0.8 seconds
        // beyond it.
        var rest = 2 + CaretBlink.Seconds;
        Assert.Equal(host.Run(() => FrameSignature.Of(host.Device, rest + 0.1, 2)), host.Run(() => FrameSignature.Of(host.Device, rest + 0.8, 2)));
        // Ties the resting state to a blink phase: the still caret gives the same signature as the
        // blinking one at 5.1, the phase in which it is shown.
        Assert.Equal(host.Run(() => FrameSignature.Of(host.Device, rest + 0.8, 2)), host.Run(() => FrameSignature.Of(host.Device, 5.1, 2)));
    }
}
