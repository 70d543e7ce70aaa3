/*
 * Checks how taps find their target, and what buttons, toggles and scroll lists do with them, on a
 * HeadlessHost with a virtual clock. A test opens a host, places objects by their centre, taps,
 * then compares click counters, scales or played sounds. Host.Tap goes by object name and throws a
 * HeadlessException giving the reason when the object cannot take the tap, while TapAt presses a
 * point and leaves the target to drawing order. Time moves only through Frames and Advance, so a
 * dip is seen halfway simply by not advancing.
 */
using System.Numerics;
using Quillon.Platform;

namespace Quillon.Tests.Platform;

public class TapTests
{
    /// <summary>
    /// The position is the centre of a 200 by 80 button, so one at (300, 300) covers x from 200 to
    /// 400. The returned function reads the captured counter on every call, so a test can ask again
    /// after each tap.
    /// </summary>
    private static (SceneObject obj, Func<int> clicks) MakeButton(string name, Vector2 at, SceneObject? parent = null)
    {
        var o = new SceneObject(name, parent) { LocalPosition = at, Size = new Vector2(200, 80) };
        int n = 0;
        o.AddComponent<Button>().onClick.AddListener(() => n++);
        return (o, () => n);
    }

    [Fact]
    public void A_button_that_is_not_interactable_takes_no_action_and_the_host_says_why()
    {
        using var host = new HeadlessHost();
        var (ok, okClicks) = MakeButton("Ok", new Vector2(300, 300));
        var (locked, lockedClicks) = MakeButton("Locked", new Vector2(800, 300));
        locked.GetComponent<Button>()!.Interactable = false;
        _ = new SceneObject("Plain") { LocalPosition = new Vector2(500, 600) };
        var hidden = MakeButton("Hidden", new Vector2(100, 100)).obj;
        hidden.SetActive(false);

        host.Tap("Ok");
        Assert.Equal(1, okClicks());
        Assert.Contains("not tappable", Assert.Throws<HeadlessException>(() => host.Tap("Locked")).Message);
        // Tapping by position raises no exception for a locked button, so the counter is what
        // proves that the click was swallowed.
        host.TapAt(locked.WorldRect.Center);
        Assert.Equal(0, lockedClicks());
        Assert.Contains("not active", Assert.Throws<HeadlessException>(() => host.Tap("Hidden")).Message);
        Assert.Contains("nothing to tap", Assert.Throws<HeadlessException>(() => host.Tap("Plain")).Message);
        Assert.Contains("No object", Assert.Throws<HeadlessException>(() => host.Tap("Missing")).Message);

        // The count of 1 after unlocking also shows that the earlier tap at the locked button was
        // dropped and not kept for later.
        locked.GetComponent<Button>()!.Interactable = true;
        host.Tap("Locked");
        Assert.Equal(1, lockedClicks());
    }

    /// <summary>Every tapped control answers the press at once: the click and a dip that springs back to its own size.</summary>
    [Fact]
    public void A_tapped_button_or_switch_clicks_and_dips_then_springs_back_on_the_clock()
    {
        using var host = new HeadlessHost();
        var (ok, clicks) = MakeButton("Ok", new Vector2(300, 300));
        // A resting size other than 1 shows that the dip scales the object's own size: the tap
        // must bring 1.5 below 1.425, and the spring must end on 1.5 again.
        ok.Scale = new Vector2(1.5f);
        var button = ok.GetComponent<Button>()!;
        var (quiet, _) = MakeButton("Quiet", new Vector2(800, 300));
        quiet.GetComponent<Button>()!.answersPress = false;
        var toggle = new SceneObject("Switch") { LocalPosition = new Vector2(300, 600), Size = new Vector2(120, 60) }.AddComponent<Toggle>();

        host.Tap("Ok");
        Assert.Equal(1, clicks());
        Assert.True(button.IsPressed);
        Assert.True(ok.Scale.X < 1.5f * 0.95f, $"scale {ok.Scale.X}");
        Assert.Equal([Button.ClickSoundName], host.Audio.Played);
        // A second tap during the dip starts it again from the same resting size.
        host.Frames(2);
        host.Tap("Ok");
        // Runs just past the end of the second dip. Had that dip taken the already shrunken scale
        // as its resting size, the button would settle below 1.5.
        host.Advance(PressAnswer.Seconds + 0.05);
        Assert.False(button.IsPressed);
        Assert.Equal(new Vector2(1.5f), ok.Scale);

        host.Tap("Quiet");
        Assert.Equal(Vector2.One, quiet.Scale);
        // Still the two sounds of the two taps on Ok: with answersPress off, the button neither
        // dips nor adds a sound. The switch then brings the count to 3.
        Assert.Equal(2, host.Audio.Played.Count);

        host.Tap("Switch");
        Assert.True(toggle.IsOn);
        Assert.True(toggle.IsPressed);
        Assert.Equal(3, host.Audio.Played.Count);
        host.Advance(PressAnswer.Seconds + 0.05);
        Assert.Equal(Vector2.One, toggle.SceneObject.Scale);
    }

    [Fact]
    public void The_topmost_object_in_drawing_order_gets_the_tap_and_bring_to_front_changes_which()
    {
        using var host = new HeadlessHost();
        var (under, underClicks) = MakeButton("Under", new Vector2(400, 300));
        var (over, overClicks) = MakeButton("Over", new Vector2(450, 300));
        // Under covers x from 300 to 500 and Over from 350 to 550, so x = 420 lies in both and
        // drawing order alone decides. Under's centre, x = 400, is beneath Over as well, hence the
        // "covered" refusal below.
        var overlap = new Vector2(420, 300);

        host.TapAt(overlap);
        Assert.Equal((0, 1), (underClicks(), overClicks()));
        Assert.Contains("covered", Assert.Throws<HeadlessException>(() => host.Tap("Under")).Message);

        under.SetAsLastSibling();
        host.TapAt(overlap);
        Assert.Equal((1, 1), (underClicks(), overClicks()));

        // Puts Under back beneath Over. The next tap at x = 320 is left of Over's edge at 350, so
        // it falls on Under and its child only, and the child wins without its parent also
        // counting a click.
        under.SetSiblingIndex(0);
        var (child, childClicks) = MakeButton("Child", Vector2.Zero, under);
        host.TapAt(new Vector2(320, 300));
        Assert.Equal((1, 1), (underClicks(), childClicks()));

        var backdrop = new SceneObject("Backdrop") { LocalPosition = Canvas.Center, Size = new Vector2(1280, 720) };
        // A picture has no click of its own, but with BlocksTaps it becomes the tap's target, so
        // the three counters stay as they were.
        backdrop.AddComponent<Picture>().BlocksTaps = true;
        host.TapAt(overlap);
        Assert.Equal((1, 1, 1), (underClicks(), overClicks(), childClicks()));
        Assert.Same(backdrop, host.Device.Input.LastTapTarget);
    }

    [Fact]
    public void Rows_scrolled_out_of_a_clipping_list_cannot_be_tapped()
    {
        using var host = new HeadlessHost();
        var listObj = new SceneObject("List") { LocalPosition = new Vector2(640, 360), Size = new Vector2(400, 200) };
        var template = new SceneObject("Row", listObj) { Size = new Vector2(380, 60) };
        template.AddComponent<Button>();
        // The template is inactive and takes no place in the layout: the first added row sits at
        // the very top of the list.
        template.SetActive(false);
        var list = listObj.AddComponent<ScrollList>(l => { l.RowTemplate = template; l.Spacing = 10; l.Padding = 0; });
        var rows = Enumerable.Range(0, 6).Select(i => { var r = list.AddRow(); r.Name = $"Row{i}"; return r; }).ToList();

        // Rows are 70 apart, a height of 60 plus a spacing of 10. The list spans y from 260 to
        // 460, so Row4, whose top is at 260 + 4 * 70 = 540, starts below the visible part.
        Assert.Equal(6 * 60 + 5 * 10, list.ContentHeight);
        Assert.Equal(new Rect(450, 260, 380, 60), rows[0].WorldRect);
        Assert.Contains("covered", Assert.Throws<HeadlessException>(() => host.Tap("Row4")).Message);

        // An offset far beyond the content is held at MaxOffset, which brings Row5 into view and
        // pushes Row0 out. The large negative scroll is held at 0 in the same way.
        list.Offset = 1000;
        Assert.Equal(list.MaxOffset, list.Offset);
        host.Tap("Row5");
        Assert.Contains("covered", Assert.Throws<HeadlessException>(() => host.Tap("Row0")).Message);
        host.Device.Input.QueueScroll(new Vector2(640, 360), -1000);
        host.Frames(1);
        Assert.Equal(0, list.Offset);
    }

    [Fact]
    public void A_toggle_flips_on_tap_and_a_group_keeps_one_on()
    {
        using var host = new HeadlessHost();
        var group = new SceneObject("Modes").AddComponent<ToggleGroup>();
        var toggles = Enumerable.Range(0, 3).Select(i =>
        {
            var o = new SceneObject($"Mode{i}") { LocalPosition = new Vector2(200 + 250 * i, 300) };
            return o.AddComponent<Toggle>(t => t.Group = group);
        }).ToList();
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its passes, so the listener needs this copy;
            // capturing i would report 3 for each toggle.
            int k = i;
            toggles[i].onValueChanged.AddListener(on => changes.Add($"{k}:{on}"));
        }
        toggles[0].IsOn = true;
        host.Tap("Mode2");
        host.Tap("Mode2");
        Assert.Equal([false, false, true], toggles.Select(t => t.IsOn));
        // The toggle that loses its place reports before the one that takes it. The second tap on
        // Mode2 adds nothing, because a toggle that is on in a group stays on, unlike the free one
        // below.
        Assert.Equal(["0:True", "0:False", "2:True"], changes);

        var free = new SceneObject("Free") { LocalPosition = new Vector2(640, 600) }.AddComponent<Toggle>();
        host.Tap("Free");
        host.Tap("Free");
        Assert.False(free.IsOn);
    }
}
