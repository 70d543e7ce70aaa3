using Quillon.Platform;

namespace Quillon.Wallet;

/// <summary>Sits on the free dice's rolling animation and hands its end to the dice's <see cref="freediceshot"/>.</summary>
public sealed class freediceController : Controller
{
    public SceneObject? mainDice;

    public void FinishAnim() => mainDice?.GetComponent<freediceshot>()?.SetDiceValue();
}
