using Quillon.Platform;

namespace Quillon.Wallet;

/// <summary>One sector of the fortune wheel: its label on the wheel, its value, its weight and what its win does.</summary>
public sealed class FortuneWheelSector
{
    public Label? ValueTextObject;
    public string RewardValue = "100";
    public int Probability = 100;
    public Action? RewardCallback;
}
