using System.Globalization;
using Quillon.Account;
using Quillon.Platform;

namespace Quillon.Wallet;

/// <summary>
/// Plays a house advert over every scene: the advert's creative (drawn from the game's own art, gently animated), its
/// title and text, and a countdown. The close control is usable only once the countdown has run out; the back key
/// ends an advert early, and a rewarded video ended early earns nothing.
/// </summary>
public sealed class AdvertPlayer : Controller
{
    public const string EndedEarly = "Video closed early: no reward";

    public SceneObject? window;
    public Label? title, text, countdown;
    public Button? closeButton;
    /// <summary>Creative n's picture group at index n (the service's "creative").</summary>
    public SceneObject?[] creatives = [];

    private HouseAd? playing;
    private float remaining, shown;
    private Action? ended, closed;

    public bool IsPlaying => playing != null;

    /// <summary>The frame in which Escape ended an advert, so that the scene's own back key leaves that press alone.</summary>
    public long EscapeFrame { get; private set; } = -1;

    public void Play(HouseAd ad, Action ended, Action closed)
    {
        playing = ad;
        this.ended = ended;
        this.closed = closed;
        remaining = ad.Seconds;
        shown = 0;
        Set(title, ad.Title);
        Set(text, ad.Text);
        for (int i = 0; i < creatives.Length; i++)
            creatives[i]?.SetActive(i == ad.Creative % Math.Max(1, creatives.Length));
        if (closeButton != null)
            ButtonLook.SetUsable(closeButton, false);
        if (window != null)
        {
            window.SetActive(true);
            // Over whatever window the scene has opened since.
            (window.Parent ?? window).SetAsLastSibling();
        }
        ShowCountdown();
    }

    /// <summary>The close control: only after the countdown.</summary>
    public void Close()
    {
        if (playing == null || remaining > 0)
            return;
        End();
    }

    protected override void Update()
    {
        if (playing == null)
            return;
        if (Input.GetKeyDown(Key.Escape))
        {
            EscapeFrame = Device.FrameCount;
            if (remaining > 0 && playing.Format == "rewarded")
                Log.Line(EndedEarly);
            remaining = 0;
            ended = null;
            End();
            return;
        }
        shown += Device.DeltaTime;
        if (playing.Creative < creatives.Length && creatives[playing.Creative] is { } group)
            group.Scale = new(1 + 0.04f * MathF.Sin(shown * 3f));
        if (remaining <= 0)
            return;
        remaining -= Device.DeltaTime;
        if (remaining <= 0)
        {
            remaining = 0;
            if (closeButton != null)
                ButtonLook.SetUsable(closeButton, true);
            var done = ended;
            ended = null;
            done?.Invoke();
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (playing == null)
            return;
        var seconds = ((int)MathF.Ceiling(remaining)).ToString(CultureInfo.InvariantCulture);
        Set(countdown, remaining > 0
            ? (playing.Format == "rewarded" ? $"Reward in {seconds} s" : $"Close in {seconds} s")
            : (playing.Format == "rewarded" ? "Reward earned! Close the video" : "Tap X to close"));
    }

    private void End()
    {
        window?.SetActive(false);
        playing = null;
        var c = closed;
        closed = null;
        c?.Invoke();
    }

    private static void Set(Label? label, string value)
    {
        if (label != null)
            label.Text = value;
    }
}
