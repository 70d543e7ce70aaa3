using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The parts of the room-code dialog: the code page with its field and message, the detail page of the room found, the failure window.</summary>
public sealed class PrivateCodeView
{
    public InputField? field;
    public Label? confirmationText;
    public SceneObject? codePanel, detailPanel;
    public Label? c_name, t_amount, r_Id, t_player;
    public SceneObject? failedDialog;
    public Label? errorText;
    /// <summary>The dialog's own panel, and the spinner shown while the server is asked.</summary>
    public SceneObject? window, spinner;
}
