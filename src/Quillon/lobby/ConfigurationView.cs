using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The parts of the configuration screen: title, amount stepper, prize line, mode toggles and the panels it shows and hides.</summary>
public sealed class ConfigurationView
{
    public Label? TitleText, bidText, prizeText;
    public Button? MinusButton, PlusButton;
    /// <summary>One per entry of <see cref="GameConfigrationController.modes"/>; the chosen one shows <see cref="toggleOn"/>.</summary>
    public List<Button> Toggles = [];
    public Sprite? toggleOn, toggleOff;
    public SceneObject? privateRoomJoin, lowbalance;
    /// <summary>The screen's own panel, shown and hidden with the window animations.</summary>
    public SceneObject? window;
    /// <summary>The amount's caption and stepper: hidden for a match on this computer, which stakes nothing.</summary>
    public SceneObject? bidRow;
    /// <summary>Stands where the amount would for a match on this computer, saying that nothing is at stake.</summary>
    public SceneObject? freeRow;
}
