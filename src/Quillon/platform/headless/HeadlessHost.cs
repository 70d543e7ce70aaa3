using System.Numerics;

namespace Quillon.Platform;

/// <summary>
/// Runs a device without a window, on a virtual clock, for tests and benchmarks. Every method enters the device,
/// so several hosts can run side by side in one thread. Time only moves through <see cref="Advance"/> and
/// <see cref="Frames"/> (60 frames a second). The constructor makes the device current for the creating test
/// flow until disposal (across its awaits), so a one-device test can use game code directly (its own awaits are not tied to frames;
/// awaits inside frames and inside <see cref="Run(Action)"/> resume in a later frame of the device).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double FrameTime = 1.0 / 60;

    /// <summary>
    /// A headless device's answer time: its game time runs ahead of real time while it idles for a reply
    /// (<see cref="PumpUntil(Func{bool}, double, double, string?)"/>), so a slow reply on a busy machine must not count as
    /// none. A test of the give-up sets <see cref="Device.AnswerTimeout"/> itself.
    /// </summary>
    public static readonly TimeSpan IdleAnswerTimeout = TimeSpan.FromMinutes(30);

    private readonly string? tempRoot;
    private readonly Device.AmbientScope scope;
    private bool disposed;

    public HeadlessHost(string name = "device", string? configDir = null, string? dataDir = null, int seed = 1, bool logToConsole = false)
    {
        if (configDir == null || dataDir == null)
        {
            tempRoot = Path.Combine(Path.GetTempPath(), "quillon-headless-" + Guid.NewGuid().ToString("N"));
            configDir ??= Path.Combine(tempRoot, "config");
            dataDir ??= Path.Combine(tempRoot, "data");
        }
        Clock = new VirtualClock();
        Audio = new RecordingAudio();
        Device = new Device(new DeviceOptions
        {
            Name = name,
            Clock = Clock,
            ConfigDir = configDir,
            DataDir = dataDir,
            Audio = Audio,
            Seed = seed,
            LogToConsole = logToConsole,
            AnswerTimeout = IdleAnswerTimeout,
        });
        scope = Device.MakeCurrent();
    }

    public Device Device { get; }
    public VirtualClock Clock { get; }
    public RecordingAudio Audio { get; }

    /// <summary>Log lines written so far (latest kept).</summary>
    public IReadOnlyList<string> LogLines => Device.Log.Lines;

    /// <summary>Runs code as this device (for game code outside a frame).</summary>
    public void Run(Action action)
    {
        using var _ = Device.Enter();
        action();
    }

    public T Run<T>(Func<T> func)
    {
        using var _ = Device.Enter();
        return func();
    }

    /// <summary>Loads a scene at once (outside a frame), then runs one frame so Start has run.</summary>
    public void LoadScene(string name)
    {
        Run(() => Device.Scenes.LoadScene(name));
        Frames(1);
    }

    /// <summary>Runs frames of 1/60 s until <paramref name="seconds"/> of virtual time have passed.</summary>
    public void Advance(double seconds)
    {
        int n = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        Frames(Math.Max(n, 0));
    }

    /// <summary>Runs <paramref name="n"/> frames of 1/60 s.</summary>
    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++)
        {
            Clock.Advance(FrameTime);
            Device.Tick(FrameTime);
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/> of virtual time.</summary>
    public void AdvanceUntil(Func<bool> condition, double maxSeconds = 30, string? what = null)
    {
        double end = Device.Time + maxSeconds;
        while (!Run(condition))
        {
            if (Device.Time >= end)
                throw new TimeoutException($"Not reached within {maxSeconds} s of game time: {what ?? "condition"}");
            Frames(1);
        }
    }

    /// <summary>
    /// Runs frames of 1/60 s until the condition holds, idling up to 2 ms of real time between frames while no outside
    /// work (network or HTTP completions) is posted, so replies from real servers arrive as game time moves on.
    /// Fails after <paramref name="maxGameSeconds"/> of game time or <paramref name="maxRealSeconds"/> of real time.
    /// With <paramref name="holdForNetwork"/> game time stands still while the device waits on a server
    /// (<see cref="AwaitsNetwork"/>): replies are taken in frames of no time, so a slow server costs no game time.
    /// </summary>
    public void PumpUntil(Func<bool> condition, double maxGameSeconds = 60, double maxRealSeconds = 30, string? what = null, bool holdForNetwork = false) =>
        PumpUntil([this], condition, maxGameSeconds, maxRealSeconds, what, holdForNetwork);

    /// <summary>
    /// <see cref="PumpUntil(Func{bool}, double, double, string?, bool)"/> for several devices in one test: each round runs
    /// one frame on every host in order, or, holding for the network, takes the posted replies of every host in a
    /// frame of no time while any of them waits on a server. The condition runs outside any device; use
    /// <see cref="Run{T}"/> inside it.
    /// </summary>
    public static void PumpUntil(IReadOnlyList<HeadlessHost> hosts, Func<bool> condition, double maxGameSeconds = 60, double maxRealSeconds = 30, string? what = null,
        bool holdForNetwork = false)
    {
        var handles = hosts.Select(h => h.Device.PostedWorkHandle).ToArray();
        var real = System.Diagnostics.Stopwatch.StartNew();
        var held = new System.Diagnostics.Stopwatch();
        bool holdSpent = false;
        double start = hosts[0].Device.Time;
        while (!condition())
        {
            if (hosts[0].Device.Time - start >= maxGameSeconds || real.Elapsed.TotalSeconds >= maxRealSeconds)
                throw new TimeoutException($"Not reached within {maxGameSeconds} s of game time / {maxRealSeconds} s of real time: {what ?? "condition"}");
            if (holdForNetwork && !holdSpent && hosts.Any(h => h.AwaitsNetwork))
            {
                held.Start();
                // A server that never answers is left to the game's own time-outs, which need game time.
                holdSpent = held.Elapsed >= NetworkHoldLimit;
                if (!hosts.Any(h => h.Device.HasPostedWork))
                    WaitHandle.WaitAny(handles, TimeSpan.FromMilliseconds(2));
                foreach (var h in hosts)
                    if (h.Device.HasPostedWork)
                        h.Device.Tick(0);
                continue;
            }
            if (!hosts.Any(h => h.AwaitsNetwork))
            {
                held.Reset();
                holdSpent = false;
            }
            if (!hosts.Any(h => h.Device.HasPostedWork))
                WaitHandle.WaitAny(handles, TimeSpan.FromMilliseconds(2));
            foreach (var h in hosts)
                h.Frames(1);
        }
    }

    /// <summary>Longest real time one hold for the network lasts (<see cref="PumpUntil(Func{bool}, double, double, string?, bool)"/>); frames run on after it until the network is quiet again.</summary>
    public static readonly TimeSpan NetworkHoldLimit = TimeSpan.FromSeconds(10);

    /// <summary>True while the device waits on a server: replies posted and not taken, requests out, answers awaited.</summary>
    public bool AwaitsNetwork => Device.HasPostedWork || Run(() => Device.Network.Busy);

    /// <summary>Runs <paramref name="seconds"/> of game time on several hosts, one frame of each in turn.</summary>
    public static void Advance(IReadOnlyList<HeadlessHost> hosts, double seconds)
    {
        int n = (int)Math.Ceiling(seconds / FrameTime - 1e-6);
        for (int i = 0; i < n; i++)
            foreach (var h in hosts)
                h.Frames(1);
    }

    /// <summary>
    /// The first object of that name: active ones first, else an inactive one; null when there is none.
    /// "a/b" is a path from a root object.
    /// </summary>
    public SceneObject? Find(string objectName) => Run(() => Device.Scenes.FindAny(objectName));

    /// <summary>The object of that name, or an exception that says it is missing.</summary>
    public SceneObject Get(string objectName) => Find(objectName) ?? throw new HeadlessException($"No object named '{objectName}'.");

    /// <summary>True when an object of that name exists and is active in the hierarchy.</summary>
    public bool IsVisible(string objectName) => Find(objectName) is { ActiveInHierarchy: true, IsDestroying: false };

    /// <summary>
    /// The text shown by an object: its <see cref="Label"/>, an <see cref="InputField"/>'s text, or the first label
    /// among its children.
    /// </summary>
    public string Text(string objectName)
    {
        var o = Get(objectName);
        if (o.GetComponent<InputField>() is { } field)
            return field.Text;
        return (o.GetComponent<Label>() ?? o.GetComponentInChildren<Label>(includeInactive: true))?.Text
            ?? throw new HeadlessException($"'{objectName}' shows no text.");
    }

    /// <summary>
    /// Taps the centre of an object and runs one frame. Fails clearly when the object is missing, inactive, not
    /// tappable, or covered there by another object that would take the tap.
    /// </summary>
    public void Tap(string objectName)
    {
        var o = Get(objectName);
        if (!o.ActiveInHierarchy || o.IsDestroying)
            throw new HeadlessException($"'{objectName}' is not active; it cannot be tapped.");
        var target = TapTarget(o) ?? throw new HeadlessException($"'{objectName}' has nothing to tap (no button, toggle or input field).");
        if (!target.Tappable)
            throw new HeadlessException($"'{objectName}' is not tappable now (not interactable).");
        var point = o.WorldRect.Center;
        var hit = Run(() => Device.Scenes.HitTest(point));
        if (hit != o)
            throw new HeadlessException($"'{objectName}' is covered at {point} by '{hit?.Name ?? "nothing (clipped)"}', which would take the tap.");
        TapAt(point);
    }

    /// <summary>Taps a canvas point and runs one frame.</summary>
    public void TapAt(Vector2 canvasPoint)
    {
        Device.Input.QueueTap(canvasPoint);
        Frames(1);
    }

    /// <summary>Taps an input field (giving it the focus, caret at the end), types the text and runs one frame.</summary>
    public void Type(string fieldName, string text)
    {
        var o = Get(fieldName);
        if (o.GetComponent<InputField>() == null)
            throw new HeadlessException($"'{fieldName}' is not an input field.");
        Tap(fieldName);
        Device.Input.QueueText(text);
        Frames(1);
    }

    /// <summary>Presses keys (in order, one frame each).</summary>
    public void PressKey(params Key[] keys)
    {
        foreach (var k in keys)
        {
            Device.Input.QueueKey(k);
            Frames(1);
        }
    }

    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        scope.Dispose();
        Device.Dispose();
        if (tempRoot != null)
        {
            try { Directory.Delete(tempRoot, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static ITapTarget? TapTarget(SceneObject o)
    {
        foreach (var c in o.Components)
            if (c is ITapTarget { ReceivesTaps: true } t && c.Enabled)
                return t;
        return null;
    }
}

/// <summary>A headless host was asked to do something the scene does not allow (tap a missing object...).</summary>
public sealed class HeadlessException(string message) : Exception(message);
