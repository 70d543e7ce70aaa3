/*
 * Builds one fixed scene and takes three measurements on it in turn: plain device ticks with their
 * allocation, ticks followed by a walk over the whole tree, and hit tests at one point. Run drives
 * the device directly on the calling thread, which is also the thread whose allocation is read.
 * Build creates the tree and returns its object count, and Spinner keeps parts of it turning so
 * that frames have transforms to update.
 */
using System.Diagnostics;
using System.Numerics;
using Quillon.Platform;

namespace Quillon.Bench.Platform;

/// <summary>
/// Cost of one engine frame on a headless device with a scene of a few hundred objects: pictures, labels, buttons,
/// controllers with Update, a running tween, an animation and a pending delayed call. Usage: <c>frame [seconds]</c>.
/// </summary>
internal static class FrameBench
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 3;
        using var host = new HeadlessHost();
        int objects = Build();
        Console.WriteLine($"Engine frame, headless, {objects} objects, {seconds:0.#} s");
        // Runs 2000 frames before the clock starts, so that first-use costs stay out of the
        // averages.
        host.Frames(2000);

        long frames = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            for (int i = 0; i < 1000; i++)
                host.Device.Tick(HeadlessHost.FrameTime);
            frames += 1000;
        }
        double us = clock.Elapsed.TotalMilliseconds * 1000 / frames;
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - allocated) / (double)frames;
        Console.WriteLine($"{us:0.00} us/frame, {bytes:0.0} B/frame allocated, {frames} frames");
        clock.Restart();
        long walks = 0;
        // The sum is printed below as a comparison, so the walk's result is used and the JIT
        // cannot drop the reads.
        float sink = 0;
        while (clock.Elapsed.TotalSeconds < seconds / 2)
        {
            host.Device.Tick(HeadlessHost.FrameTime);
            foreach (var root in host.Device.Scenes.Roots)
                sink += Walk(root);
            walks++;
        }
        // This figure includes the tick as well as the walk. Subtract the first figure to get the
        // walk alone: 50 us here against 30 us there means 20 us.
        Console.WriteLine($"{clock.Elapsed.TotalMilliseconds * 1000 / walks:0.00} us/frame with a draw walk reading every world matrix ({sink > 0})");
        double hit = 0;
        // The centre of the 1280x720 background, where windows and rows overlap.
        var p = new Vector2(640, 360);
        clock.Restart();
        for (int i = 0; i < 100_000; i++)
            hit += host.Device.Scenes.HitTest(p) == null ? 0 : 1;
        // The hit share is rounded to a whole number, so it prints 1 when every test found an
        // object and 0 when none did.
        Console.WriteLine($"{clock.Elapsed.TotalMilliseconds * 1000 / 100_000:0.00} us/hit-test ({hit / 100_000:0} hit)");
        return 0;
    }

    /// <summary>
    /// An inactive object contributes 0 and its children are skipped, so only active branches are
    /// walked.
    /// </summary>
    private static float Walk(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
            return 0;
        float sum = o.WorldMatrix.M11 + (o.GetComponent<Picture>()?.FillAmount ?? 0);
        for (int i = 0; i < o.ChildCount; i++)
            sum += Walk(o.GetChild(i));
        return sum;
    }

    /// <summary>
    /// The count is 1 background, 10 windows, 300 rows and 1 animated object, 312 in all. Every
    /// third row gets a button, which makes 100.
    /// </summary>
    private static int Build()
    {
        int count = 0;
        var background = new SceneObject("Background") { LocalPosition = Canvas.Center, Size = new Vector2(1280, 720) };
        background.AddComponent<Picture>();
        count++;
        for (int w = 0; w < 10; w++)
        {
            var window = new SceneObject($"Window{w}", background) { LocalPosition = new Vector2(w * 20 - 100, 0), Size = new Vector2(600, 400) };
            window.AddComponent<Picture>();
            window.AddComponent<Spinner>();
            count++;
            for (int i = 0; i < 30; i++)
            {
                var row = new SceneObject($"Row{w}_{i}", window) { LocalPosition = new Vector2(0, i * 12 - 180), Size = new Vector2(560, 40) };
                row.AddComponent<Picture>();
                row.AddComponent<Label>().Text = "row";
                if (i % 3 == 0)
                    row.AddComponent<Button>();
                count++;
            }
        }
        var anim = new SceneObject("Anim", background);
        anim.AddComponent<Picture>();
        anim.AddComponent<SpriteAnimator>().AddState(new AnimationState { Name = "pulse", Duration = 1, Loop = true, ScaleRange = (Vector2.One, new Vector2(1.2f)) }).Play("pulse");
        // The huge duration here and the huge delay below keep the tween running and the call
        // pending for the whole benchmark.
        Tween.Value(anim, 0, 1, 1e9f, _ => { });
        background.AddComponent<Spinner>().Invoke("later", 1e9f, () => { });
        return count + 1;
    }

    private sealed class Spinner : Controller
    {
        protected override void Update() => SceneObject.Rotation += 0.1f;
    }
}
