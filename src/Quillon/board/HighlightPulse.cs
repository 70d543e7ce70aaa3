using System.Numerics;
using Quillon.Platform;

namespace Quillon.Board;

/// <summary>
/// Makes a pawn's marker breathe while it is shown: it grows a little and fades slightly, then returns, over and
/// over. Each showing starts from full size.
/// </summary>
public sealed class HighlightPulse : Controller
{
    public const string Grow = "PulseGrow";
    public const string Shrink = "PulseShrink";

    /// <summary>Seconds of one half of the pulse (growing, or shrinking back).</summary>
    public float HalfPeriod = 0.45f;
    public float MaxScale = 1.12f;
    public float MinAlpha = 0.8f;

    private SpriteAnimator? animator;
    private Action? grown, shrunk;

    protected override void Awake()
    {
        animator = GetComponent<SpriteAnimator>();
        if (animator == null)
        {
            Log.Line($"'{SceneObject.Name}' pulses without a SpriteAnimator: it stays still");
            return;
        }
        var big = new Vector2(MaxScale);
        animator.AddState(new AnimationState { Name = Grow, Duration = HalfPeriod, Ease = Ease.InOutSine, ScaleRange = (Vector2.One, big), AlphaRange = (1f, MinAlpha) });
        animator.AddState(new AnimationState { Name = Shrink, Duration = HalfPeriod, Ease = Ease.InOutSine, ScaleRange = (big, Vector2.One), AlphaRange = (MinAlpha, 1f) });
        // Made once, so a running pulse allocates nothing.
        grown = () => animator.Play(Shrink, shrunk);
        shrunk = () => animator.Play(Grow, grown);
    }

    protected override void OnEnable()
    {
        if (animator == null)
            return;
        SceneObject.Scale = Vector2.One;
        SceneObject.Alpha = 1;
        animator.Play(Grow, grown);
    }
}
