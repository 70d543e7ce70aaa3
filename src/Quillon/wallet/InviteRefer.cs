using Quillon.Platform;

namespace Quillon.Wallet;

/// <summary>Shares the player's referral code (the text of <see cref="RoomIDText"/>, the menu's invite code).</summary>
public sealed class InviteRefer : ShareControl
{
    public Label? RoomIDText;

    protected override (string Subject, string Message, string Title) Share() =>
        (ShareSheet.CodeSubject, ShareSheet.CodeMessage(RoomIDText?.Text), ShareSheet.CodeTitle);
}
