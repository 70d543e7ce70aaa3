using System.Numerics;
using Quillon.Platform;

namespace Quillon.Board;

/// <summary>
/// Sits on a dice's rolling animation and hands the end of the animation to that dice. While the animation shows,
/// the dice tumbles: it turns and bounces, slowing towards the end.
/// </summary>
public sealed class DiceController2 : Controller
{
    public SceneObject? mainDice;
    /// <summary>Turns of the tumble over a whole roll, and how much it grows at the top of a bounce.</summary>
    public float turns = 1.5f, bounce = 0.14f;

    private float elapsed;
    private Vector2 rest = Vector2.One;

    /// <summary>End of the rolling animation.</summary>
    public void FinishAnim() => mainDice?.GetComponent<GameDiceController>()?.SetDiceValue();

    protected override void OnEnable()
    {
        elapsed = 0;
        rest = SceneObject.Scale;
    }

    protected override void OnDisable()
    {
        SceneObject.Rotation = 0;
        SceneObject.Scale = rest;
    }

    protected override void Update()
    {
        elapsed += Device.DeltaTime;
        float t = Math.Clamp(elapsed / (BoardArt.DiceRollingFrames * BoardArt.DiceRollingFrameTime), 0, 1);
        // Eased out: fast at first, settling as the face comes up.
        float turned = 1 - (1 - t) * (1 - t);
        SceneObject.Rotation = 360f * turns * turned;
        SceneObject.Scale = rest * (1 + bounce * MathF.Abs(MathF.Sin(3 * MathF.PI * t)) * (1 - t));
    }
}
