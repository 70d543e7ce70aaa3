/*
 * Checks scenes and their objects through a headless host: loading, lifecycle order, lookup,
 * cloning, world geometry and the version numbers that move on visible changes. Objects are
 * created without naming a host, yet the host finds them, so every test opens its host first.
 * Tests then load scenes or run frames, and compare object state with the calls that Probe and
 * Wired have recorded.
 */
using System.Numerics;
using Quillon.Platform;

namespace Quillon.Tests.Platform;

public class SceneTests
{
    /// <summary>
    /// Registers two scenes without loading either. The builders add their names to the caller's
    /// list, which shows which builds ran and in what order. LoginScene makes one object that
    /// outlives a load and one that does not.
    /// </summary>
    private static HeadlessHost HostWithScenes(List<string> built)
    {
        var host = new HeadlessHost();
        host.Device.Scenes.Register("LoginScene", () =>
        {
            built.Add("LoginScene");
            var keep = new SceneObject("Keeper");
            keep.AddComponent<Probe>();
            keep.DontDestroyOnLoad();
            new SceneObject("LoginPanel").AddComponent<Probe>();
        });
        host.Device.Scenes.Register("MenuScene", () =>
        {
            built.Add("MenuScene");
            new SceneObject("MenuPanel").AddComponent<Probe>();
        });
        return host;
    }

    [Fact]
    public void Loading_a_scene_destroys_the_objects_not_kept_and_keeps_the_persistent_ones()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.LoadScene("LoginScene");
        var keeper = host.Get("Keeper");
        // Fetched before the next load, because afterwards the panel can no longer be found by
        // name, while its recorded calls can still be read.
        var panel = host.Get("LoginPanel").GetComponent<Probe>()!;

        host.LoadScene("MenuScene");

        Assert.Same(keeper, host.Find("Keeper"));
        Assert.False(keeper.IsDestroyed);
        Assert.True(panel.SceneObject.IsDestroyed);
        // Start is in the list although the test runs no frame itself, so the host's LoadScene
        // must carry the new objects that far.
        Assert.Equal(["Awake", "OnEnable", "Start", "OnDisable", "OnDestroy"], panel.Calls);
        Assert.Null(host.Find("LoginPanel"));
        Assert.True(host.IsVisible("MenuPanel"));
        Assert.Equal("MenuScene", host.Device.Scenes.ActiveScene);
        // The kept object comes before those of the new scene.
        Assert.Equal(["Keeper", "MenuPanel"], host.Device.Scenes.Roots.Select(r => r.Name));
    }

    [Fact]
    public void A_load_requested_during_a_frame_happens_at_its_end_after_that_frames_updates()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.LoadScene("LoginScene");
        var panel = host.Get("LoginPanel").GetComponent<Probe>()!;
        var keeper = host.Get("Keeper").GetComponent<Probe>()!;
        // Loading may already have run updates, so the test compares with this count and not with
        // zero.
        int updatesBefore = panel.Updates;
        // With a delay of zero the action runs within the next frame, so the load is requested in
        // the middle of it. The panel must still exist at that point, because the request only
        // takes effect when the frame ends.
        keeper.Invoke("go", 0f, () =>
        {
            host.Device.Scenes.LoadScene("MenuScene");
            Assert.False(panel.SceneObject.IsDestroyed);
        });

        host.Frames(1);
        // The panel gets its update in the very frame that destroys it.
        Assert.Equal(updatesBefore + 1, panel.Updates);
        Assert.True(panel.SceneObject.IsDestroyed);
        Assert.Equal(["LoginScene", "MenuScene"], built);
        // An unknown scene name leads to a log line, not an exception.
        host.Device.Scenes.LoadScene("NoSuchScene");
        Assert.Contains(host.LogLines, l => l.Contains("NoSuchScene"));
    }

    [Fact]
    public void Lifecycle_runs_awake_after_the_build_wired_references_and_start_before_the_first_update()
    {
        using var host = new HeadlessHost();
        Probe? seenInAwake = null;
        host.Device.Scenes.Register("S", () =>
        {
            var a = new SceneObject("a").AddComponent<Probe>();
            // References are wired after AddComponent returns. If Awake ran inside AddComponent,
            // onAwake would still be null and seenInAwake would never be set.
            var wired = new SceneObject("b").AddComponent<Wired>();
            wired.target = a;
            wired.onAwake = w => seenInAwake = w.target;
        });
        host.LoadScene("S");
        Assert.NotNull(seenInAwake);

        // Outside a scene build, an inactive object gets no calls however many frames pass.
        // Activation brings Awake and OnEnable at once, while Start waits for the next frame and
        // comes before its update.
        var hidden = new SceneObject("hidden");
        hidden.SetActive(false);
        var probe = hidden.AddComponent<Probe>();
        host.Frames(2);
        Assert.Empty(probe.Calls);
        hidden.SetActive(true);
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        host.Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start"], probe.Calls);
        Assert.Equal(1, probe.Updates);
        probe.Enabled = false;
        host.Frames(3);
        Assert.Equal(1, probe.Updates);
        Assert.Equal("OnDisable", probe.Calls[^1]);
    }

    [Fact]
    public void Objects_activated_by_a_scene_build_get_their_calls_after_the_build()
    {
        var built = new List<string>();
        using var host = HostWithScenes(built);
        host.LoadScene("LoginScene");
        var keeper = host.Get("Keeper");
        var probe = keeper.GetComponent<Probe>()!;
        keeper.SetActive(false);
        // Created under an inactive parent, so this probe has not had its Awake when the scene is
        // loaded.
        var late = new SceneObject("Late", keeper).AddComponent<Probe>();
        // The builder creates nothing; it only switches on the object that survived the load.
        host.Device.Scenes.Register("Reopen", () => keeper.SetActive(true));

        host.LoadScene("Reopen");
        // The first probe was awake and started before, so it gains just OnEnable. The late one
        // runs through all three calls for the first time.
        Assert.Equal(["Awake", "OnEnable", "Start", "OnDisable", "OnEnable"], probe.Calls);
        Assert.Equal(["Awake", "OnEnable", "Start"], late.Calls);
    }

    [Fact]
    public void Find_looks_among_active_objects_globally_and_by_name_or_path_under_an_object()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var window = new SceneObject("Window", root);
        var title = new SceneObject("Title", window);
        // Title stays active itself, but is inactive in the hierarchy through its parent.
        window.SetActive(false);

        // The static Find passes over inactive objects, whereas a search under an object includes
        // them unless told otherwise, and the host's own Find sees them too.
        Assert.Null(SceneObject.Find("Title"));
        Assert.Same(title, root.Find("Window/Title"));
        Assert.Same(title, root.FindDeep("Title"));
        Assert.Same(title, host.Find("Title"));
        Assert.False(host.IsVisible("Title"));
        Assert.Null(root.Find("Window/Title", includeInactive: false));
        window.SetActive(true);
        Assert.Same(title, SceneObject.Find("Title"));
        Assert.Same(title, SceneObject.Find("Root/Window/Title"));
        Assert.True(title.ActiveSelf && title.ActiveInHierarchy);

        var seeker = new SceneObject("Seeker").AddComponent<Seeker>();
        // A second object of the same name, so that the global search and the one under the seeker
        // must give different results.
        var own = new SceneObject("Title", seeker.SceneObject);
        Assert.Equal((title, own), seeker.Look("Title"));
    }

    internal sealed class Seeker : Controller
    {
        /// <summary>
        /// The bare name reaches the static search, and "this." selects the search under the
        /// controller's own object.
        /// </summary>
        public (SceneObject? Global, SceneObject? Own) Look(string name) => (SceneObject.Find(name), this.SceneObject.Find(name));
    }

    [Fact]
    public void Instantiate_clones_the_subtree_with_components_pointing_into_the_copy()
    {
        using var host = new HeadlessHost();
        var template = new SceneObject("Row") { Size = new Vector2(200, 40) };
        var label = new SceneObject("Label", template).AddComponent<Label>(l => l.Text = "template");
        var button = template.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var wired = template.AddComponent<Wired>();
        wired.label = label;
        // The template has already had Awake and OnEnable by now; being inactive, it gives an
        // inactive copy that is switched on separately.
        template.SetActive(false);

        var copy = SceneObject.Instantiate(template, new SceneObject("List"));
        copy.SetActive(true);
        var copyLabel = copy.Find("Label")!.GetComponent<Label>()!;
        copyLabel.Text = "row 1";

        Assert.Equal("template", label.Text);
        // A reference to a component inside the cloned subtree is redirected to its counterpart in
        // the copy.
        Assert.Same(copyLabel, copy.GetComponent<Wired>()!.label);
        Assert.Equal(new Vector2(200, 40), copy.Size);
        // Clearing the copy's listeners must not touch the template's, whose click still counts.
        copy.GetComponent<Button>()!.onClick.RemoveAllListeners();
        button.Click();
        Assert.Equal(1, clicks);
        // The recorded calls are cloned as well: the copy starts with the template's two entries
        // and adds its own two. The template's list stays at two, so the list object is not
        // shared.
        Assert.Equal(["Awake", "OnEnable", "Awake", "OnEnable"], copy.GetComponent<Wired>()!.Calls);
        Assert.Equal(["Awake", "OnEnable"], wired.Calls);
    }

    [Fact]
    public void World_rect_follows_parent_position_scale_and_pivot()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p") { LocalPosition = new Vector2(640, 360), Size = new Vector2(400, 200), Scale = new Vector2(2, 2) };
        var child = new SceneObject("c", parent) { LocalPosition = new Vector2(50, 0), Size = new Vector2(10, 20), Pivot = Vector2.Zero };

        // The size 400 by 200 doubles to 800 by 400 around the pivot in the middle: 640 - 400 =
        // 240 and 360 - 200 = 160.
        Assert.Equal(new Rect(240, 160, 800, 400), parent.WorldRect);
        // The parent's scale also doubles the offset: 640 + 2 * 50 = 740. With a zero pivot the
        // rectangle starts exactly at that position.
        Assert.Equal(new Rect(740, 360, 20, 40), child.WorldRect);
        // A quarter turn swings the child's offset from (100, 0) to (0, 100), which puts it at
        // (640, 460). Its box then covers x 600 to 640 and y 460 to 480, so the point tested below
        // is inside; unturned it would be outside.
        parent.Rotation = 90;
        Assert.Equal(640, child.WorldPosition.X, 3);
        Assert.Equal(460, child.WorldPosition.Y, 3);
        Assert.True(child.ContainsPoint(new Vector2(620, 470)));
    }

    [Fact]
    public void The_visual_version_stays_still_for_a_still_scene_and_moves_on_visible_changes()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("Panel");
        var label = new SceneObject("Text", panel).AddComponent<Label>();
        // Updates and a pending delayed call go on without changing anything visible, so they must
        // not move the version.
        panel.AddComponent<Probe>().Invoke("later", 100, () => { });
        host.Frames(2);
        long still = host.Device.VisualVersion;
        host.Frames(30);
        // Assigning the value already held is not a change.
        label.Text = label.Text;
        panel.LocalPosition = panel.LocalPosition;
        Assert.Equal(still, host.Device.VisualVersion);

        // The last two changes happen while the panel is hidden and must move the version all the
        // same.
        foreach (var change in new Action[] { () => label.Text = "7", () => panel.SetActive(false), () => panel.Scale = new Vector2(2), () => label.Color = Color.Red })
        {
            long before = host.Device.VisualVersion;
            change();
            Assert.True(host.Device.VisualVersion > before);
        }
    }

    [Fact]
    public void A_change_moves_the_visual_version_of_what_it_alters_and_of_its_ancestors_only()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var panel = new SceneObject("Panel", root);
        var label = new SceneObject("Text", panel).AddComponent<Label>();
        var other = new SceneObject("Other", root);
        var leaf = new SceneObject("Leaf", other);
        host.Frames(2);

        // Each change, and the object whose own version it must move: the others' own versions stay.
        var cases = new (string What, Action Change, SceneObject Owner)[]
        {
            ("text", () => label.Text = "7", label.SceneObject),
            ("a parent's move", () => panel.LocalPosition = new Vector2(5, 5), panel),
            ("group alpha", () => panel.Alpha = 0.5f, panel),
            ("hiding", () => label.SceneObject.SetActive(false), label.SceneObject),
            ("a new child", () => _ = new SceneObject("New", other), other),
            ("a new order", () => leaf.SetAsFirstSibling(), other),
            ("a move to another parent", () => leaf.SetParent(panel), panel),
            ("leaving the scene", () => host.Run(() => leaf.Destroy()), panel),
        };
        // Leaf is not tracked; its changes are judged by the parent they affect.
        SceneObject[] all = [root, panel, label.SceneObject, other];
        // The cases run in order on one tree and build on each other: Leaf moves under Panel in
        // the seventh, which is why its removal in the eighth alters Panel.
        foreach (var (what, change, owner) in cases)
        {
            var own = all.ToDictionary(o => o, o => o.OwnVisualVersion);
            var subtree = all.ToDictionary(o => o, o => o.VisualVersion);
            change();
            host.Frames(1);
            foreach (var o in all)
            {
                // A move to another parent alters two objects: the one that gains the child and
                // the one that loses it.
                bool altered = o == owner || (what == "a move to another parent" && o == other);
                // The subtree version also moves for every ancestor of an altered object. A new
                // text moves Text, Panel and Root, but not Other.
                bool holds = o == owner || owner.IsChildOf(o) || (what == "a move to another parent" && (o == other || other.IsChildOf(o)));
                // Comparing the two truth values checks both directions: the version moves where
                // it should and stays still elsewhere.
                Assert.True(altered == (o.OwnVisualVersion > own[o]), $"{what}: own version of {o.Name}");
                Assert.True(holds == (o.VisualVersion > subtree[o]), $"{what}: subtree version of {o.Name}");
                Assert.True(o.VisualVersion >= o.OwnVisualVersion, $"{what}: {o.Name}'s subtree version is behind its own");
            }
        }
    }

    /// <summary>
    /// Holds references set from outside, so tests can see whether they are in place when Awake
    /// runs and where they point after cloning.
    /// </summary>
    internal sealed class Wired : Controller
    {
        public Probe? target;
        public Label? label;
        /// <summary>
        /// Optional hook that runs inside Awake, with the fields as they are at that moment.
        /// </summary>
        public Action<Wired>? onAwake;
        public readonly List<string> Calls = [];

        protected override void Awake()
        {
            Calls.Add("Awake");
            onAwake?.Invoke(this);
        }

        protected override void OnEnable() => Calls.Add("OnEnable");
    }
}
