using Quillon.State;

namespace Quillon.Wallet;

/// <summary>Shares the game's store page link.</summary>
public sealed class Sharebutton : ShareControl
{
    protected override (string Subject, string Message, string Title) Share() =>
        (ShareSheet.AppSubject, StaticStrings.StoreLink, ShareSheet.AppTitle);
}
