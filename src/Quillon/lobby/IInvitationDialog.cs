namespace Quillon.Lobby;

/// <summary>The dialog that offers a received invitation to a private room.</summary>
public interface IInvitationDialog
{
    void showInvitationDialog(string name, string amount, string room);
}
