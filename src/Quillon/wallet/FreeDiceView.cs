using Quillon.Platform;

namespace Quillon.Wallet;

/// <summary>The parts of the free-dice window: the dice with its faces and rolling animation, the numbers, the guess, the result lines and the notice.</summary>
public sealed class FreeDiceView
{
    /// <summary>Faces 1 to 6.</summary>
    public Sprite[] diceValueSprites = [];
    public Picture? diceValueObject;
    public SpriteAnimator? diceAnim;
    /// <summary>The tap on the dice.</summary>
    public Button? button;
    /// <summary>The result panel, with its heading and line.</summary>
    public SceneObject? coinsanime1;
    public Label? winText;
    public Label? CoinsText;
    /// <summary>The guess.</summary>
    public Label? numb;
    /// <summary>The coins shown for a right guess.</summary>
    public SceneObject? coinsanime;
    public SceneObject? NumberPanel;
    public Sound? diceSound;
    /// <summary>Says why a try did not happen (a refusal, or no connection).</summary>
    public Label? notice;
    /// <summary>The caption over the numbers: what to pick, then the guess and what comes next.</summary>
    public Label? prompt;
}
