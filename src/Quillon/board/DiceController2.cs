using Quillon.Platform;

namespace Quillon.Board;

/// <summary>Sits on a dice's rolling animation and hands the end of the animation to that dice.</summary>
public sealed class DiceController2 : Controller
{
    public SceneObject? mainDice;

    /// <summary>End of the rolling animation.</summary>
    public void FinishAnim() => mainDice?.GetComponent<GameDiceController>()?.SetDiceValue();
}
