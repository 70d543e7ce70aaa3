using Quillon.Platform;

namespace Quillon.Wallet;

/// <summary>Shares a room code (the text of <see cref="RoomIDText"/>, the waiting room's code), as the referral share does.</summary>
#pragma warning disable CS8981 // the game's own type name
public sealed class sharecode : ShareControl
#pragma warning restore CS8981
{
    public Label? RoomIDText;

    protected override (string Subject, string Message, string Title) Share() =>
        (ShareSheet.CodeSubject, ShareSheet.CodeMessage(RoomIDText?.Text), ShareSheet.CodeTitle);
}
