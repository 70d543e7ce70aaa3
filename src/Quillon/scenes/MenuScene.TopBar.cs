/*
 * Builds the strip across the top of the menu and returns the parts that change or take taps.
 * BuildTopBar attaches no click actions and leaves name and balance empty, so both behaviour and
 * values have to be added through the returned record. The profile editor also receives the name
 * label and picture from it.
 */
using System.Numerics;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string BalanceTextObject = "TotalBalance";
    public const string PlayerNameObject = "PlayerName";

    /// <summary>
    /// Refresh, Settings and Profile share one type, so swapping them in the constructor call would
    /// compile and exchange their actions.
    /// </summary>
    private sealed record TopBar(Label Name, Picture Avatar, Label Balance, Button Refresh, Button Settings, Button Profile, WaitSpinner Spinner);

    /// <summary>The strip across the top: the player (a tap opens the player info), the title, the balance with its refresh, and the settings.</summary>
    private static TopBar BuildTopBar()
    {
        var bar = Panel("TopBar", null, new(640, 52), new(1252, 88), ArtCatalog.DarkPanel);

        var (profileObject, profile) = ButtonObject("ProfileButton", bar, new(-470, 0), new(300, 76), ArtCatalog.White, "");
        // Fully transparent, so the button has no visible plate, yet its whole 300 by 76 area
        // stays the tap target under the picture and texts.
        profileObject.GetComponent<Picture>()!.Color = Color.White.WithAlpha(0);
        var avatar = Panel("PlayerAvatar", profileObject, new(-112, 0), new(62, 62), ArtCatalog.Avatar(0)).GetComponent<Picture>()!;
        Panel("PlayerAvatarFrame", profileObject, new(-112, 0), new(76, 76), ArtCatalog.AvatarFrame);
        var name = Text(PlayerNameObject, profileObject, new(40, -11), new(220, 34), "", 26, Cream, bold: true);
        name.Alignment = TextAlign.Left;
        name.Wrap = false;
        var hint = Text("ProfileHint", profileObject, new(40, 19), new(220, 24), "Profile and stats", 18, Lilac);
        hint.Alignment = TextAlign.Left;

        var title = Text("MenuTitle", bar, new(-40, -2), new(320, 70), "Quillon", 52, Cream, bold: true);
        title.Outline = true;
        title.OutlineColor = Violet;

        var spinner = HiddenSpinner("MenuSpinner", bar, new(168, 0), 34, Lilac);
        var coins = Panel("CoinsPill", bar, new(300, 0), new(210, 60), ArtCatalog.Field, Color.FromBytes(40, 24, 80));
        Panel("CoinIcon", coins, new(-76, 0), new(44, 44), ArtCatalog.Coin);
        var balance = Text(BalanceTextObject, coins, new(22, 0), new(150, 44), "", 28, Gold, bold: true);
        balance.Wrap = false;
        // Refresh ends at x = 522 and Settings starts at 524; widening either makes them overlap.
        var (_, refresh) = ButtonObject("RefreshButton", bar, new(466, 0), new(112, 54), ArtCatalog.Button("blue"), "Refresh", 20);
        var (_, settings) = ButtonObject("SettingsButton", bar, new(570, 0), new(92, 54), ArtCatalog.Button("purple"), "Settings", 18);
        return new TopBar(name, avatar, balance, refresh, settings, profile, spinner);
    }
}
