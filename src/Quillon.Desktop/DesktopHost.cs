using System.Diagnostics;
using System.Numerics;
using Quillon.Desktop.Audio;
using Quillon.Desktop.Render;
using Quillon.Platform;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Quillon.Desktop;

/// <summary>
/// The game's window: a resizable window showing the 1280x720 canvas letterboxed (drawn to a render texture, then
/// scaled into the window; in a window bigger than the canvas the texture has the window's resolution), 60 frames a second with the thread asleep between frames. Each frame it feeds mouse
/// and keyboard to the device, runs the device's frame and draws the scene tree; a frame whose picture would be
/// the same as the last one is not drawn again (the scene's drawable state is compared each frame), so a still
/// screen costs almost nothing; in a drawn frame only what changed lately is drawn over a layer of the rest (see
/// <see cref="SceneRenderer.DrawCached"/>). A vibration shakes the view briefly.
/// </summary>
internal sealed class DesktopHost : IDisposable
{
    public const int CanvasWidth = (int)Platform.Canvas.Width, CanvasHeight = (int)Platform.Canvas.Height;
    private const double FramePeriod = 1.0 / 60;
    /// <summary>
    /// After this many frames in a row with nothing drawn and no input the screen is at rest: the loop then runs at
    /// <see cref="RestFramePeriod"/> (input and timers answer within that) until something changes again.
    /// </summary>
    private const int FramesBeforeRest = 30;
    private const double RestFramePeriod = 1.0 / 20;
    /// <summary>
    /// Redraw at least this often even when nothing changed, for window systems that do not keep a covered
    /// window's picture; a change of focus or the pointer moving over the window redraws at once as well.
    /// </summary>
    private const double RefreshPeriod = 5.0;
    private const float ShakeSeconds = 0.35f;

    private static readonly (KeyboardKey From, Key To)[] KeyMap =
    [
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Tab, Key.Tab),
    ];

    private readonly DesktopOptions options;
    private readonly RaylibAudio audio;
    private readonly TextureStore textures;
    private readonly FontStore fonts;
    private readonly SceneRenderer renderer;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private RenderTexture2D canvas;
    /// <summary>Pixels of <see cref="canvas"/> per canvas unit: the window's scale when it is bigger than the canvas.</summary>
    private float canvasScale = 1f;
    private MouseCursor cursor = MouseCursor.Default;
    private readonly HashSet<KeyboardKey> pressed = [];
    private readonly System.Text.StringBuilder typed = new();
    /// <summary>What the mouse button went down on (the device itself for empty canvas), until it goes up.</summary>
    private object? pressedOn;
    private Vector2 pressedAt, lastPointer;
    private ScrollList? dragging;
    /// <summary>Canvas units the pointer must move with the button down before a press becomes a drag.</summary>
    private const float DragThreshold = 12f;
    private float shake;
    private long lastSignature;
    private double lastDraw = double.NegativeInfinity;
    private (int W, int H) lastWindow;
    private bool lastFocused;
    private string? titleName;

    public DesktopHost(DesktopOptions options, TextureStore textures, RaylibAudio audio)
    {
        this.options = options;
        this.textures = textures;
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.WindowWidth, options.WindowHeight, Scenes.WindowTitle.Game);
        Raylib.SetWindowMinSize(320, 180);
        Raylib.SetExitKey(KeyboardKey.Null);
        Rlgl.DisableBackfaceCulling();
        SetIcon();
        MouseButtonEvents.Hook();
        canvas = Raylib.LoadRenderTexture(CanvasWidth, CanvasHeight);
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
        fonts = new FontStore(Path.Combine(AppContext.BaseDirectory, "assets"));
        this.audio = audio;
        renderer = new SceneRenderer(textures, fonts);
    }

    /// <summary>Frames drawn so far (frames skipped as unchanged do not count).</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Called once right after the first frame has been drawn and shown.</summary>
    public event Action? FirstFrameShown;

    private volatile bool quitRequested;

    /// <summary>Ends the loop after the current frame (safe from any thread: termination signals).</summary>
    public void RequestQuit() => quitRequested = true;

    /// <summary>Runs the window until it is closed, the game quits, a quit is requested, or a screenshot was taken.</summary>
    public void Run(Device device)
    {
        device.Vibrated += () => shake = ShakeSeconds;
        ShareTarget.Use(device, new WindowShareTarget());
        if (!MouseButtonEvents.Hooked)
            device.Log.Line("Mouse buttons read as state once a frame: a click within one frame may be lost");
        device.Scenes.SceneLoaded += _ => textures.PrepareScene(device.Scenes.Roots);
        textures.PrepareScene(device.Scenes.Roots);
        string? screenshotAsked = null;
        device.ScreenshotRequested += path => screenshotAsked = path;
        long frames = 0;
        int quietFrames = 0;
        double next = clock.Elapsed.TotalSeconds;
        while (!Raylib.WindowShouldClose() && !device.IsQuitRequested && !quitRequested)
        {
            bool input = FeedInput(device);
            if (input)
                renderer.LastInput = device.Time;
            ShowPlayerInTitle(device);
            // A screenshot run steps game time by exactly one frame, so its picture depends on the frame count alone.
            if (options.Screenshot != null)
                device.Tick(FramePeriod);
            else
                device.RunFrame();
            audio.Update();
            frames++;
            bool screenshotDue = options.Screenshot != null && frames >= options.Frames;
            bool drew = DrawIfChanged(device, force: screenshotDue || screenshotAsked != null);
            if (screenshotAsked != null)
            {
                SaveCanvas(screenshotAsked, device);
                screenshotAsked = null;
            }
            if (screenshotDue)
            {
                SaveCanvas(options.Screenshot!, device);
                break;
            }
            quietFrames = drew || input ? 0 : quietFrames + 1;
            next += options.Screenshot == null && quietFrames >= FramesBeforeRest ? RestFramePeriod : FramePeriod;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromSeconds(wait));
            else if (wait < -0.25)
                next = clock.Elapsed.TotalSeconds;
            // Drawing polled the input already (end of the drawn frame); poll exactly once per frame.
            if (!drew)
                Raylib.PollInputEvents();
        }
    }

    /// <summary>The window's title names the player once the game knows them (and again when the name changes).</summary>
    private void ShowPlayerInTitle(Device device)
    {
        var name = Scenes.WindowTitle.PlayerName(device);
        if (ReferenceEquals(name, titleName))
            return;
        titleName = name;
        Raylib.SetWindowTitle(Scenes.WindowTitle.For(name));
    }

    /// <summary>Hands this frame's mouse and keyboard to the device; whether there was any.</summary>
    private bool FeedInput(Device device)
    {
        var input = device.Input;
        var pointer = ToCanvas(Raylib.GetMousePosition());
        bool any = pointer != lastPointer || pressedOn != null;
        input.PointerPosition = pointer;
        // A click is a tap when the button goes up over the object it went down on (as a finger lifts). Dragging
        // over a scroll list scrolls it instead, like a finger. Each press and release counts, even both in one frame.
        if (MouseButtonEvents.Hooked)
        {
            while (MouseButtonEvents.TryTake(out bool press))
            {
                any = true;
                if (press)
                    Press(device, pointer);
                else
                    Release(device, pointer);
            }
        }
        else
        {
            any |= Raylib.IsMouseButtonPressed(MouseButton.Left) || Raylib.IsMouseButtonReleased(MouseButton.Left);
            if (Raylib.IsMouseButtonPressed(MouseButton.Left))
                Press(device, pointer);
            if (Raylib.IsMouseButtonReleased(MouseButton.Left))
                Release(device, pointer);
        }
        if (pressedOn != null && Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            if (dragging == null && Vector2.Distance(pointer, pressedAt) > DragThreshold)
                dragging = device.Scenes.TopmostAt<ScrollList>(pressedAt);
            if (dragging != null)
            {
                float dy = lastPointer.Y - pointer.Y;
                if (dy != 0)
                    input.QueueScroll(pressedAt, dy);
            }
        }
        lastPointer = pointer;
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0 && InCanvas(pointer))
            input.QueueScroll(pointer, -wheel * 60f);
        // Presses come from the key queue, which keeps a press even when it was released within the same frame.
        pressed.Clear();
        for (int k; (k = Raylib.GetKeyPressed()) != 0;)
            pressed.Add((KeyboardKey)k);
        foreach (var (from, to) in KeyMap)
        {
            // While a text field has the focus a space is typed text, not the key that rolls the dice.
            if (to == Key.Space && input.Focused != null)
                continue;
            if (pressed.Contains(from) || (to is Key.Backspace or Key.Delete or Key.Left or Key.Right && Raylib.IsKeyPressedRepeat(from)))
                input.QueueKey(to);
        }
        bool command = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        if (command && pressed.Contains(KeyboardKey.V) && input.Focused != null)
        {
            var pasted = Raylib.GetClipboardText_()?.Replace("\r", "").Replace("\n", " ");
            if (!string.IsNullOrEmpty(pasted))
                input.QueueText(pasted);
        }
        if (pressed.Contains(KeyboardKey.F11))
            Raylib.ToggleBorderlessWindowed();
        UpdateCursor(device, pointer);
        int ch;
        typed.Clear();
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch >= 32)
                typed.Append(char.ConvertFromUtf32(ch));
        if (typed.Length > 0)
            input.QueueText(typed.ToString());
        return any || wheel != 0 || pressed.Count > 0 || typed.Length > 0;
    }

    private void Press(Device device, Vector2 pointer)
    {
        pressedOn = InCanvas(pointer) ? device.Scenes.HitTest(pointer) ?? (object)device : null;
        pressedAt = pointer;
        dragging = null;
    }

    private void Release(Device device, Vector2 pointer)
    {
        if (pressedOn == null)
            return;
        object? releasedOn = InCanvas(pointer) ? device.Scenes.HitTest(pointer) ?? (object)device : null;
        if (ReferenceEquals(releasedOn, pressedOn) && dragging == null)
            device.Input.QueueTap(pointer);
        pressedOn = null;
        dragging = null;
    }

    /// <summary>
    /// A pointing hand over what can be tapped (which also lights up, or dims while the button is held), a text
    /// beam over text fields.
    /// </summary>
    private void UpdateCursor(Device device, Vector2 pointer)
    {
        var want = MouseCursor.Default;
        SceneObject? hovered = null;
        if (InCanvas(pointer) && device.Scenes.HitTest(pointer) is { } hit)
            foreach (var c in hit.Components)
                if (c is InputField { Interactable: true })
                    want = MouseCursor.IBeam;
                else if (c is ITapTarget { Tappable: true } and not Picture)
                {
                    want = MouseCursor.PointingHand;
                    hovered = hit;
                }
        renderer.Hovered = hovered;
        renderer.HeldDown = hovered != null && Raylib.IsMouseButtonDown(MouseButton.Left);
        if (want == cursor)
            return;
        cursor = want;
        Raylib.SetMouseCursor(want);
    }

    private static unsafe void SetIcon()
    {
        var art = Art.ArtLibrary.Generate(Board.BoardArt.DiceFace(6));
        if (art == null)
            return;
        fixed (byte* data = art.Rgba)
            Raylib.SetWindowIcon(new Image { Data = data, Width = art.Width, Height = art.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    private static bool InCanvas(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X < CanvasWidth && p.Y < CanvasHeight;

    /// <summary>Where the canvas sits in the window: scale and top-left corner.</summary>
    private static (float Scale, Vector2 Origin) Placement()
    {
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float scale = MathF.Min(w / CanvasWidth, h / CanvasHeight);
        return (scale, new Vector2((w - CanvasWidth * scale) / 2, (h - CanvasHeight * scale) / 2));
    }

    private static Vector2 ToCanvas(Vector2 window)
    {
        var (scale, origin) = Placement();
        return scale <= 0 ? new Vector2(-1, -1) : (window - origin) / scale;
    }

    private bool DrawIfChanged(Device device, bool force)
    {
        double now = clock.Elapsed.TotalSeconds;
        renderer.Time = device.Time;
        var window = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool focused = Raylib.IsWindowFocused();
        long signature = HashCode.Combine(FrameSignature.Of(device, device.Time, renderer.LastInput),
            renderer.Hovered == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(renderer.Hovered), renderer.HeldDown);
        bool changed = force || signature != lastSignature || window != lastWindow || focused != lastFocused || shake > 0
            || now - lastDraw >= RefreshPeriod || FramesDrawn == 0 || fonts.Approximated
            || Raylib.GetMouseDelta() != Vector2.Zero;
        if (!changed)
            return false;
        lastSignature = signature;
        lastWindow = window;
        lastFocused = focused;
        lastDraw = now;

        var (scale, origin) = Placement();
        FitCanvas(scale, device);
        if (options.DrawAll)
        {
            Raylib.BeginTextureMode(canvas);
            renderer.Draw(device, canvasScale);
            Raylib.EndTextureMode();
        }
        else
            renderer.DrawCached(device, canvas, canvasScale);

        Raylib.BeginDrawing();
        var size = (W: canvas.Texture.Width, H: canvas.Texture.Height);
        if (window != size)
            Raylib.ClearBackground(SceneRenderer.Backdrop);
        if (shake <= 0 && CanvasWidth * scale == size.W && CanvasHeight * scale == size.H && origin == new Vector2(MathF.Floor(origin.X), MathF.Floor(origin.Y)))
        {
            // The canvas fits the window pixel for pixel: copy it as it is.
            FramebufferCopy.Copy(canvas.Id, 0, size.W, size.H, (int)origin.X, Raylib.GetScreenHeight() - (int)origin.Y - size.H);
            Raylib.EndDrawing();
            return Shown();
        }
        if (shake > 0)
        {
            float k = shake / ShakeSeconds * 8f;
            origin += new Vector2(MathF.Sin(shake * 90f) * k, MathF.Cos(shake * 70f) * k * 0.5f);
            shake = MathF.Max(0, shake - device.DeltaTime);
        }
        // Copy the canvas as it is (no blending: its alpha is not meant for the window).
        Rlgl.SetBlendFactors(1, 0, 0x8006);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(canvas.Texture, new Rectangle(0, 0, canvas.Texture.Width, -canvas.Texture.Height),
            new Rectangle(origin.X, origin.Y, CanvasWidth * scale, CanvasHeight * scale), Vector2.Zero, 0, RColor.White);
        Raylib.EndBlendMode();
        Raylib.EndDrawing();
        return Shown();
    }

    private bool Shown()
    {
        FramesDrawn++;
        if (FramesDrawn == 1)
            FirstFrameShown?.Invoke();
        return true;
    }

    /// <summary>
    /// Keeps the canvas texture at the window's resolution when the window is bigger than 1280x720 (up to three
    /// times), so pictures and text are drawn at the size they are seen rather than stretched.
    /// </summary>
    private void FitCanvas(float windowScale, Device device)
    {
        float want = Math.Clamp(windowScale, 1f, 3f);
        if (MathF.Abs(want - canvasScale) < 0.01f)
            return;
        Raylib.UnloadRenderTexture(canvas);
        canvasScale = want;
        // Pictures at the canvas' resolution, in steps, so that resizing does not redraw them all the time.
        float resolution = want > 1.25f ? MathF.Min(MathF.Ceiling(want * 2) / 2, 3f) : 1f;
        if (resolution != textures.Resolution)
        {
            textures.Resolution = resolution;
            textures.PrepareScene(device.Scenes.Roots);
        }
        canvas = Raylib.LoadRenderTexture((int)MathF.Ceiling(CanvasWidth * want), (int)MathF.Ceiling(CanvasHeight * want));
        Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Bilinear);
    }

    /// <summary>Saves the scene as drawn on the 1280x720 canvas (drawn once more at that size when the window is bigger).</summary>
    private void SaveCanvas(string path, Device device)
    {
        var log = device.Log;
        var source = canvas;
        if (canvasScale != 1f)
        {
            source = Raylib.LoadRenderTexture(CanvasWidth, CanvasHeight);
            Raylib.BeginTextureMode(source);
            renderer.Draw(device);
            Raylib.EndTextureMode();
        }
        var image = Raylib.LoadImageFromTexture(source.Texture);
        if (source.Id != canvas.Id)
            Raylib.UnloadRenderTexture(source);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        log.Line(ok ? $"Screenshot saved to {path}" : $"Screenshot could not be written to {path}");
    }

    public void Dispose()
    {
        audio.Dispose();
        // Textures and fonts belong to the window's GPU context: release them before it closes.
        textures.Dispose();
        fonts.Dispose();
        renderer.Dispose();
        Raylib.UnloadRenderTexture(canvas);
        Raylib.CloseWindow();
    }
}

/// <summary>Shares go to the system clipboard; the focus is the window's.</summary>
internal sealed class WindowShareTarget : IShareTarget
{
    public void SetClipboard(string text) => Raylib.SetClipboardText(text);

    public bool HasFocus => Raylib.IsWindowFocused();
}
