using Quillon.Platform;

namespace Quillon.Account;

/// <summary>The parts of the profile editor: its form, and the menu's name and picture displays that a saved change updates.</summary>
public sealed class ProfileEditorView
{
    public InputField? editName;
    /// <summary>Holds the picture code of the current choice (filled by the picture buttons).</summary>
    public Label? avtarurl;
    public Label? PlayerName, PlayerName1;
    public Picture? AvatarMain, AvatarMain1;
    /// <summary>The selection frame of each picture button, in button order (<c>boarder1</c> … <c>boarder20</c>).</summary>
    public SceneObject[] boarders = [];
    /// <summary>Tells why a save did not go through (hidden otherwise).</summary>
    public Label? message;
    public Button? saveButton;
    public WaitSpinner? spinner;
}
