using Quillon.Platform;
using Quillon.State;

namespace Quillon.Board;

/// <summary>
/// A player's turn-timer ring: empties over <c>GameManager.playerTime</c> seconds while shown, ticks, plays the
/// warning once a quarter is left, and on this device's own ring passes the turn when it runs out.
/// </summary>
public sealed class UpdatePlayerTimer : Controller
{
    public float playerTime = 20f;
    public SceneObject? timerObject;
    /// <summary>The ring; its fill runs from 1 (full) to 0 (empty).</summary>
    public Picture? timer;
    /// <summary>The quarter-left warning has been played (once per ring per match).</summary>
    public bool timeSoundsStarted;
    /// <summary>Element 0 is the ticking and warning sound.</summary>
    public List<Sound> audioSources = [Sound.Named(BoardArt.TickSound)];
    public SceneObject? GUIController;
    /// <summary>This ring belongs to this device's player (seat 0).</summary>
    public bool myTimer;
    /// <summary>The ticking is silenced (the ring still counts).</summary>
    public bool paused;
    /// <summary>The ring neither counts nor sounds.</summary>
    public bool halted;

    /// <summary>Seconds left at which the ring turns red and beats.</summary>
    public const float UrgentSeconds = 5f;
    private static readonly Color Urgent = Color.FromBytes(235, 45, 40);
    private const float BeatsPerSecond = 2f, BeatGrowth = 0.12f;

    private bool ranOut;
    private Color? calmColor;
    private System.Numerics.Vector2 calmScale;

    private Sound? Tick => audioSources.Count > 0 ? audioSources[0] : null;

    protected override void OnEnable()
    {
        timer ??= (timerObject ?? SceneObject).GetComponent<Picture>();
        Calm();
    }

    protected override void OnDisable()
    {
        Calm();
        if (timer != null)
            timer.FillAmount = 1;
        paused = false;
        ranOut = false;
        Device.Audio.StopLoop(Tick);
    }

    public void Pause()
    {
        paused = true;
        Device.Audio.StopLoop(Tick);
    }

    public void Pause(bool stay)
    {
        Device.Audio.StopLoop(Tick);
        if (!stay)
            paused = true;
    }

    public void Play()
    {
        paused = false;
        Device.Audio.PlayLoop(Tick);
    }

    public void restartTimer()
    {
        paused = false;
        ranOut = false;
        Calm();
        if (timer != null)
            timer.FillAmount = 1;
    }

    /// <summary>True while the ring shows its last seconds: red, beating.</summary>
    public bool IsUrgent => calmColor != null;

    protected override void Update()
    {
        if (halted)
        {
            Device.Audio.StopLoop(Tick);
            return;
        }
        if (ranOut || timer == null)
            return;
        if (!paused)
            Play();
        playerTime = GameManager.Instance.playerTime;
        float fill = timer.FillAmount - Device.DeltaTime / Math.Max(playerTime, 0.01f);
        timer.FillAmount = fill;
        ShowUrgency(fill * playerTime);
        if (fill < 0.25f && !timeSoundsStarted)
        {
            Device.Audio.StopLoop(Tick);
            Device.Audio.PlayLoop(Tick);
            timeSoundsStarted = true;
        }
        if (fill > 0)
            return;
        var gm = GameManager.Instance;
        bool handsOver = myTimer || gm.type is MyGameType.local or MyGameType.local4;
        // A roll or move made in time lands for its player: the hand-over waits for it (its landing refills the ring).
        if (handsOver && SceneObject.Find(LudoGameController.ObjectName, Device)?.GetComponent<LudoGameController>() is { Busy: true })
            return;
        // Runs out once per run: a refused hand-over does not repeat every frame.
        ranOut = true;
        Calm();
        Device.Audio.StopLoop(Tick);
        gm.stopTimer = true;
        if (handsOver)
            FindHost()?.SendFinishTurn();
    }

    /// <summary>In the last seconds the ring turns red and beats twice a second.</summary>
    private void ShowUrgency(float secondsLeft)
    {
        if (timer == null || secondsLeft > UrgentSeconds || secondsLeft <= 0)
        {
            Calm();
            return;
        }
        var ring = timer.SceneObject;
        if (calmColor == null)
        {
            calmColor = timer.Color;
            calmScale = ring.Scale;
        }
        float phase = (UrgentSeconds - secondsLeft) * BeatsPerSecond;
        float beat = MathF.Pow(MathF.Abs(MathF.Sin(phase * MathF.PI)), 4);
        timer.Color = Urgent;
        ring.Scale = calmScale * (1 + BeatGrowth * beat);
    }

    private void Calm()
    {
        if (calmColor is not { } colour || timer == null)
            return;
        timer.Color = colour;
        timer.SceneObject.Scale = calmScale;
        calmColor = null;
    }

    private IBoardTurnHost? FindHost()
    {
        if (GUIController != null)
            foreach (var c in GUIController.Components)
                if (c is IBoardTurnHost host)
                    return host;
        return SceneObject.Find(LudoGameController.ObjectName, Device)?.GetComponent<LudoGameController>()?.Host;
    }
}
