/*
 * Checks tweens, sprite animator states and the device's log, vibration and quit calls on a
 * HeadlessHost. Time moves when a test calls Advance, so the values between two calls can be
 * asserted without real waiting. Tweens and animators report through callbacks that the tests
 * collect in lists or counters, which shows both how often and in which order they ran.
 */
using System.Numerics;
using Quillon.Platform;

namespace Quillon.Tests.Platform;

public class AnimationTests
{
    [Fact]
    public void A_tween_eases_to_its_end_value_completes_once_and_stops_with_its_owner_or_when_cancelled()
    {
        using var host = new HeadlessHost();
        var values = new List<float>();
        int completed = 0;
        var owner = new SceneObject("coin");
        Tween.Value(owner, 10, 20, 0.5f, values.Add, () => completed++, Ease.OutQuad);
        float cancelledLast = 0, destroyedLast = 0;
        // Has no owner, so the returned handle is what ends it early; the next tween is ended
        // through its owner instead.
        var cancelled = Tween.Value(null, 0, 1, 1f, v => cancelledLast = v);
        var doomed = new SceneObject("doomed");
        Tween.Value(doomed, 0, 1, 1f, v => destroyedLast = v);

        host.Advance(0.25);
        // Halfway through, the quadratic ease-out has covered 1 - 0.5 * 0.5 = 0.75 of the
        // distance, so the value is near 17.5. A linear tween would be near 15.
        Assert.InRange(values[^1], 17, 18);
        cancelled.Cancel();
        doomed.Destroy();
        // Remembers the last values after stopping. The next second would carry both one-second
        // tweens to 1 if they were still running.
        float atCancel = cancelledLast, atDestroy = destroyedLast;
        host.Advance(1);

        Assert.Equal(20, values[^1]);
        Assert.Equal(1, completed);
        // Compares neighbouring values: the tween may pause but must not step back.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.Second >= p.First));
        Assert.Equal(atCancel, cancelledLast);
        Assert.Equal(atDestroy, destroyedLast);
        // Finished, cancelled and orphaned tweens must all have left the device's list.
        Assert.Equal(0, host.Device.Tweens.Count);
    }

    [Fact]
    public void Window_states_animate_scale_and_alpha_and_call_back_at_the_end()
    {
        using var host = new HeadlessHost();
        var window = new SceneObject("Window");
        var animator = window.AddComponent<SpriteAnimator>();
        animator.AddState(AnimationState.ShowScreen()).AddState(AnimationState.HideScreen());
        var ended = new List<string>();
        // The event and the Play callback write to the same list, so the later assertion also
        // fixes their order: callback first, then event.
        animator.AnimationEnded += ended.Add;

        animator.Play("ShowScreen", () => ended.Add("shown"));
        // No frame has run yet: Play applies the starting look at once, so the window does not
        // flash at full alpha.
        Assert.Equal(0, window.Alpha);
        host.Advance(0.1);
        Assert.InRange(window.Alpha, 0.1f, 0.9f);
        host.Advance(0.2);
        Assert.Equal((1f, Vector2.One), (window.Alpha, window.Scale));
        Assert.Equal(["shown", "ShowScreen"], ended);

        // The callback deactivates the window that carries the animator, and the animation must
        // still end properly.
        animator.Play("HideScreen", () => window.SetActive(false));
        host.Advance(0.3);
        Assert.False(window.ActiveSelf);
        Assert.Equal(0, window.Alpha);
        Assert.False(animator.IsPlaying);
        // An unknown state is reported in the log and does not throw.
        animator.Play("Missing");
        Assert.Contains(host.LogLines, l => l.Contains("Missing"));
    }

    [Fact]
    public void Frame_states_step_through_their_sprites_and_loop_or_stop_on_the_last()
    {
        using var host = new HeadlessHost();
        var dice = new SceneObject("Dice");
        var picture = dice.AddComponent<Picture>();
        var frames = Enumerable.Range(0, 4).Select(i => Sprite.Named($"dice/roll{i}")).ToArray();
        var animator = dice.AddComponent<SpriteAnimator>();
        animator.AddState(AnimationState.FromFrames("Roll", frames, 0.1f, loop: false));
        animator.AddState(AnimationState.FromFrames("Idle", frames[..2], 0.1f, loop: true));
        int ends = 0;

        animator.Play("Roll", () => ends++);
        Assert.Same(frames[0], picture.Sprite);
        // At 0.1 s a frame, 0.25 s is two whole steps, hence index 2.
        host.Advance(0.25);
        Assert.Same(frames[2], picture.Sprite);
        // The four frames last 0.4 s, so this runs far past the end; the last sprite stays and the
        // callback has come once.
        host.Advance(1);
        Assert.Same(frames[3], picture.Sprite);
        Assert.Equal(1, ends);

        animator.Play("Idle");
        host.Advance(0.15);
        Assert.Same(frames[1], picture.Sprite);
        // Now 0.25 s into a loop of two frames: two steps, and 2 mod 2 is index 0 again.
        host.Advance(0.1);
        Assert.Same(frames[0], picture.Sprite);
        Assert.True(animator.IsPlaying);
    }

    [Fact]
    public void Log_lines_go_to_the_process_log_in_the_data_folder_and_vibration_and_quit_reach_the_host()
    {
        // Declared before the host, so the folder is still there when the host is disposed and the
        // log is read.
        using var data = new Quillon.TestSupport.TempFolder();
        string logFile;
        using (var host = new HeadlessHost(dataDir: data.Path))
        {
            // The path is copied out because the file is read after the host is gone.
            logFile = host.Device.Log.FilePath;
            int quits = 0;
            host.Device.QuitRequested += () => quits++;
            Log.Line("Error downloading: 404");
            host.Device.Vibrate();
            host.Device.Quit();
            Assert.Equal((1, 1, true), (quits, host.Device.VibrationCount, host.Device.IsQuitRequested));
        }
        Assert.Equal(data.Path, Path.GetDirectoryName(logFile));
        var lines = File.ReadAllLines(logFile);
        // The leading space shows that something precedes the message on its line, and Single that
        // nothing else was logged.
        Assert.EndsWith(" Error downloading: 404", Assert.Single(lines));
    }
}
