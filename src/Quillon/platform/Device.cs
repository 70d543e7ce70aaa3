using System.Collections.Concurrent;

namespace Quillon.Platform;

/// <summary>
/// One running game: one window, or one headless instance in a test. It owns its clock, frame loop, scene,
/// settings, audio, input, log, random source and per-device statics (<see cref="PerDevice{T}"/>). Several
/// devices can run in one process; <see cref="Current"/> is the one whose frame or callback is running.
/// </summary>
/// <remarks>
/// One frame (<see cref="Tick"/>) runs, in this order:
/// 1. work posted from other threads (<see cref="Post"/>), in posting order;
/// 2. input: queued taps, keys and text are dispatched;
/// 3. Start of components enabled since the last frame, then Update of every active, enabled component;
/// 4. delayed calls that are due;
/// 5. resumable steps that are ready to resume;
/// 6. tweens; 7. sprite animations;
/// 8. end of frame: destroyed objects leave the scene, then a requested scene load happens.
/// </remarks>
public sealed class Device : IDisposable
{
    [ThreadStatic] private static Device? current;
    private static readonly AsyncLocal<Device?> ambient = new();

    private readonly ConcurrentQueue<Action> posted = new();
    private readonly ManualResetEventSlim postedSignal = new(false);
    private readonly List<Component?> updaters = [];
    private readonly List<Component> pendingStart = [];
    private readonly List<SceneObject> destroyQueue = [];
    private readonly List<Component> awakeQueue = [];
    private readonly List<IFrameStep?> animations = [];
    private bool animationsHaveHoles;
    private readonly DeviceSyncContext syncContext;
    private object?[] slots = new object?[16];
    private bool updatersHaveHoles;
    private int deferDepth;
    private double lastClock;

    public Device(DeviceOptions? options = null)
    {
        options ??= new DeviceOptions();
        Name = options.Name;
        Clock = options.Clock ?? new RealClock();
        lastClock = Clock.Now;
        ConfigDir = options.ConfigDir ?? QuillonPaths.ConfigDir;
        DataDir = options.DataDir ?? QuillonPaths.DataDir;
        syncContext = new DeviceSyncContext(this);
        Log = new DebugLog(DataDir, options.LogToConsole, options.Name);
        AnswerTimeout = options.AnswerTimeout;
        Scenes = new SceneManager(this);
        Input = new InputState(this);
        Random = new RandomSource(options.Seed ?? System.Random.Shared.Next());
        DelayedCalls = new DelayedCallScheduler(this);
        Coroutines = new CoroutineRunner(this);
        Tweens = new TweenRunner(this);
        Settings = new SettingsStore(Path.Combine(ConfigDir, "settings.json"), Log);
        Audio = new AudioPlayer(options.Audio ?? new SilentAudio(), Settings, Log);
    }

    /// <summary>The device whose frame or callback runs on this thread.</summary>
    public static Device Current => current ?? ambient.Value ?? throw new InvalidOperationException(
        "No device is current on this thread: game code runs inside a frame, a posted callback or device.Enter().");

    public static Device? CurrentOrNull => current ?? ambient.Value;

    public string Name { get; }
    /// <summary>How fast game time runs against the clock: 0 holds it (the game is paused; frames still run), 1 is normal.</summary>
    public float TimeScale { get; set; } = 1f;
    /// <summary>Game time a web request of this device waits for its answer; zero waits for good.</summary>
    public TimeSpan AnswerTimeout { get; set; }
    public IClock Clock { get; }
    public string ConfigDir { get; }
    public string DataDir { get; }
    public SceneManager Scenes { get; }
    public InputState Input { get; }
    public SettingsStore Settings { get; }
    public AudioPlayer Audio { get; }
    public DebugLog Log { get; }
    public RandomSource Random { get; }
    public TweenRunner Tweens { get; }
    /// <summary>Requests, connections and answers this device waits on from servers.</summary>
    public NetworkWork Network { get; } = new();
    internal DelayedCallScheduler DelayedCalls { get; }
    internal CoroutineRunner Coroutines { get; }

    /// <summary>Seconds of game time since the device started (the sum of frame deltas).</summary>
    public double Time { get; private set; }
    /// <summary>Seconds the current frame advanced time by.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Number of frames run so far (the current frame's number during a frame).</summary>
    public long FrameCount { get; private set; }
    public bool InFrame { get; private set; }

    /// <summary>
    /// Grows whenever something drawn may look different (an object moved, appeared, changed order; a picture,
    /// text or field changed). A host may skip redrawing while it stays the same.
    /// </summary>
    public long VisualVersion { get; private set; }

    public void MarkVisualChanged() => VisualVersion++;

    internal long NextVisualVersion() => ++VisualVersion;

    /// <summary>Longest step a frame takes when the clock jumped (a stall or a debugger pause).</summary>
    public double MaxDeltaTime { get; set; } = 0.25;

    public bool IsQuitRequested { get; private set; }
    /// <summary>Raised when the game asks to quit; the host stops its loop.</summary>
    public event Action? QuitRequested;
    public int VibrationCount { get; private set; }
    /// <summary>Raised when the game vibrates the device; the desktop shakes the board view.</summary>
    public event Action? Vibrated;

    public void Quit()
    {
        IsQuitRequested = true;
        QuitRequested?.Invoke();
    }

    public void Vibrate()
    {
        VibrationCount++;
        Vibrated?.Invoke();
    }

    /// <summary>Raised with a file path when the game asks for a picture of the screen; a host that draws saves one there.</summary>
    public event Action<string>? ScreenshotRequested;

    /// <summary>Asks the host to save the next drawn frame as a PNG at <paramref name="path"/>; false when no host draws.</summary>
    public bool RequestScreenshot(string path)
    {
        if (ScreenshotRequested == null)
            return false;
        ScreenshotRequested(path);
        return true;
    }

    /// <summary>Queues work from any thread; it runs on the device's main thread at the start of the next frame.</summary>
    public void Post(Action work)
    {
        posted.Enqueue(work);
        postedSignal.Set();
    }

    /// <summary>True when posted work waits for the next frame.</summary>
    public bool HasPostedWork => !posted.IsEmpty;

    /// <summary>Signalled while posted work waits (hosts idle on it between frames).</summary>
    public WaitHandle PostedWorkHandle => postedSignal.WaitHandle;

    /// <summary>A synchronization context that posts to this device (awaits in game code resume on its main thread).</summary>
    public SynchronizationContext SynchronizationContext => syncContext;

    /// <summary>Makes this device current on this thread until the scope is disposed.</summary>
    public Scope Enter()
    {
        var scope = new Scope(current, SynchronizationContext.Current, true);
        current = this;
        SynchronizationContext.SetSynchronizationContext(syncContext);
        return scope;
    }

    /// <summary>
    /// Makes this device the ambient current device of the calling flow (it follows the caller's awaits onto other
    /// threads) until the scope is disposed. A device entered for a frame or with <see cref="Enter"/> takes
    /// precedence. The synchronization context is left alone, so the caller's own awaits never wait for frames.
    /// The headless host uses this for the test that created it.
    /// </summary>
    public AmbientScope MakeCurrent()
    {
        var scope = new AmbientScope(this, ambient.Value);
        ambient.Value = this;
        return scope;
    }

    public readonly struct AmbientScope : IDisposable
    {
        private readonly Device device;
        private readonly Device? previous;

        internal AmbientScope(Device device, Device? previous)
        {
            this.device = device;
            this.previous = previous;
        }

        public void Dispose()
        {
            if (ambient.Value == device)
                ambient.Value = previous;
        }
    }

    /// <summary>Like <see cref="Enter"/>, but does nothing when this device is already current.</summary>
    internal Scope EnterIfNeeded() => current == this ? default : Enter();

    public readonly struct Scope : IDisposable
    {
        private readonly Device? previous;
        private readonly SynchronizationContext? previousContext;
        private readonly bool restore;

        internal Scope(Device? previous, SynchronizationContext? previousContext, bool restore)
        {
            this.previous = previous;
            this.previousContext = previousContext;
            this.restore = restore;
        }

        public void Dispose()
        {
            if (!restore)
                return;
            current = previous;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }

    /// <summary>Runs one frame with the time the clock moved since the last frame (at most <see cref="MaxDeltaTime"/>).</summary>
    public void RunFrame()
    {
        double now = Clock.Now;
        double dt = Math.Min(now - lastClock, MaxDeltaTime);
        lastClock = now;
        Tick(Math.Max(0, dt));
    }

    /// <summary>Runs one frame that advances game time by <paramref name="deltaSeconds"/> (see the class remarks).</summary>
    public void Tick(double deltaSeconds)
    {
        if (InFrame)
            throw new InvalidOperationException("Tick called from inside a frame.");
        using var scope = Enter();
        InFrame = true;
        try
        {
            FrameCount++;
            deltaSeconds *= TimeScale;
            DeltaTime = (float)deltaSeconds;
            Time += deltaSeconds;
            DrainPosted();
            Input.Dispatch();
            RunStarts();
            RunUpdates();
            DelayedCalls.RunDue();
            Coroutines.Step();
            Tweens.Step(DeltaTime);
            StepAnimations();
            ProcessDestroys();
            Scenes.ProcessPendingLoad();
            ProcessDestroys();
        }
        finally
        {
            InFrame = false;
        }
    }

    private void DrainPosted()
    {
        // Reset first: a Post racing with the drain of its own item would otherwise leave the signal set on an
        // empty queue, and hosts idling on it would stop idling.
        postedSignal.Reset();
        if (posted.IsEmpty)
            return;
        int n = posted.Count;
        while (n-- > 0 && posted.TryDequeue(out var work))
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Line($"Posted work failed: {e}");
            }
        }
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0)
            return;
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            c.startQueued = false;
            if (!c.started && c.IsActiveAndEnabled && !c.destroyed)
                c.CallStart();
        }
        pendingStart.Clear();
    }

    private void RunUpdates()
    {
        int count = updaters.Count;
        for (int i = 0; i < count; i++)
        {
            var c = updaters[i];
            if (c != null && c.started)
                c.CallUpdate();
        }
        if (updatersHaveHoles)
        {
            int w = 0;
            for (int r = 0; r < updaters.Count; r++)
            {
                var c = updaters[r];
                if (c == null)
                    continue;
                c.updateSlot = w;
                updaters[w++] = c;
            }
            updaters.RemoveRange(w, updaters.Count - w);
            updatersHaveHoles = false;
        }
    }

    // ---- component bookkeeping ----

    internal bool DeferringAwake => deferDepth > 0;

    internal void ComponentAdded(Component c)
    {
        if (deferDepth > 0)
            QueueActivation(c);
        else if (c.SceneObject.ActiveInHierarchy)
            c.Activate();
    }

    internal void QueueActivation(Component c)
    {
        if (c.activationQueued)
            return;
        c.activationQueued = true;
        awakeQueue.Add(c);
    }

    internal void Enabled(Component c)
    {
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            pendingStart.Add(c);
        }
        if (c.updateSlot < 0 && c.HasUpdate)
        {
            c.updateSlot = updaters.Count;
            updaters.Add(c);
        }
    }

    internal void Disabled(Component c)
    {
        if (c.updateSlot >= 0)
        {
            updaters[c.updateSlot] = null;
            c.updateSlot = -1;
            updatersHaveHoles = true;
        }
    }

    internal void AddAnimation(IFrameStep step) => animations.Add(step);

    internal void RemoveAnimation(IFrameStep step)
    {
        int i = animations.IndexOf(step);
        if (i < 0)
            return;
        animations[i] = null;
        animationsHaveHoles = true;
    }

    private void StepAnimations()
    {
        int count = animations.Count;
        for (int i = 0; i < count; i++)
            animations[i]?.Step(DeltaTime);
        if (animationsHaveHoles)
        {
            animations.RemoveAll(static a => a == null);
            animationsHaveHoles = false;
        }
    }

    /// <summary>Runs a build (scene or clone); components added meanwhile get Awake/OnEnable after it, in order.</summary>
    internal void Build(Action build)
    {
        deferDepth++;
        try
        {
            build();
        }
        catch (Exception e)
        {
            Log.Line($"Building failed: {e}");
        }
        finally
        {
            deferDepth--;
        }
        if (deferDepth == 0)
        {
            for (int i = 0; i < awakeQueue.Count; i++)
            {
                var c = awakeQueue[i];
                c.activationQueued = false;
                if (c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsDestroying)
                    c.Activate();
            }
            awakeQueue.Clear();
        }
    }

    // ---- destroying ----

    internal void Destroy(SceneObject o)
    {
        if (o.IsDestroying)
            return;
        StopSubtree(o);
        if (InFrame)
        {
            o.destroyQueued = true;
            destroyQueue.Add(o);
        }
        else
        {
            DestroyNow(o);
        }
    }

    private static void StopSubtree(SceneObject o)
    {
        foreach (var c in o.componentList)
            if (c is Controller ctl)
                ctl.StopEverything();
        foreach (var child in o.childList)
            StopSubtree(child);
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < destroyQueue.Count; i++)
            DestroyNow(destroyQueue[i]);
        destroyQueue.Clear();
    }

    internal void DestroyNow(SceneObject o)
    {
        if (o.IsDestroyed)
            return;
        StopSubtree(o);
        o.Detach();
        Tear(o);
    }

    private void Tear(SceneObject o)
    {
        for (int i = 0; i < o.childList.Count; i++)
            Tear(o.childList[i]);
        for (int i = 0; i < o.componentList.Count; i++)
        {
            var c = o.componentList[i];
            c.CallDestroy();
            Disabled(c);
        }
        Tweens.CancelFor(o);
        o.MarkDestroyed();
        if (Input.Focused is Component f && f.SceneObject == o)
            Input.Focus(null);
    }

    // ---- per-device statics ----

    internal SlotBox<T> Slot<T>(int index)
    {
        if (index >= slots.Length)
            Array.Resize(ref slots, Math.Max(index + 1, slots.Length * 2));
        if (slots[index] is SlotBox<T> box)
            return box;
        box = new SlotBox<T>();
        slots[index] = box;
        return box;
    }

    /// <summary>Saves changed settings and closes the log.</summary>
    public void Dispose()
    {
        Settings.SaveIfChanged();
        Log.Dispose();
        Audio.StopAll();
        postedSignal.Dispose();
    }

    public override string ToString() => Name;
}

/// <summary>Something a device advances once per frame after its tweens (sprite animations).</summary>
internal interface IFrameStep
{
    void Step(float deltaTime);
}
