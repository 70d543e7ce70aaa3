using Quillon.Board;

namespace Quillon.Scenes;

/// <summary>
/// Names of the built-in pictures and sounds the desktop host serves (<c>Sprite.Named</c>, <c>Sound.Named</c>)
/// beside the board's own names in <see cref="BoardArt"/>. Pictures are generated on first use; every name listed
/// here and there exists. Sizes are the pixel sizes of the art: board 720x720 (foot of a pawn at (0.5, 0.84) of
/// its 64x84 picture; joints 84x84), highlight 96x96, dice faces, rolling frames, plates and the disabled overlay
/// 96x96 (plates 112x112), dice arrow 56x64, timer ring 128x128, lock 64x72. Nine-slice pictures (panels, buttons,
/// field, ribbon) keep their corners when stretched to any size.
/// </summary>
public static class ArtCatalog
{
    // Board pieces: the names in BoardArt, plus these.
    /// <summary>A light grey pawn for tinting with any colour, 64x84 like the coloured pawns.</summary>
    public const string PawnTintable = "pawn/white";
    /// <summary>A light grey joint for tinting, 84x84.</summary>
    public const string PawnJointTintable = "pawn/white/joint";

    // Players.
    public const int AvatarCount = 22;
    /// <summary>Built-in avatar 0..21, 128x128, round.</summary>
    public static string Avatar(int index) => Quillon.Account.Avatar.PictureName(index);
    /// <summary>Gold round frame around an avatar, 128x128 (hole of 100 px in the middle).</summary>
    public const string AvatarFrame = "frame/avatar";
    /// <summary>Round frame in a player colour, 128x128.</summary>
    public static string AvatarFrameOf(BoardColor color) => "frame/avatar/" + BoardArt.ColorName(color);
    /// <summary>Crown of the winner, 72x56.</summary>
    public const string Crown = "crown";
    /// <summary>Place badge 1..4 (a medal reading "1st".."4th"), 80x88.</summary>
    public static string PlaceBadge(int place) => "badge/" + place;

    // Chat.
    public const int EmojiCount = 72;
    public const int EmojiPackSize = 12;
    /// <summary>Emoji 0..71, 96x96; emoji n is in pack n / 12.</summary>
    public static string Emoji(int index) => "emoji/" + index;

    // Windows and controls.
    /// <summary>Plain white 8x8, for tinted rectangles and overlays.</summary>
    public const string White = "ui/white";
    /// <summary>White disc 64x64.</summary>
    public const string Circle = "ui/circle";
    /// <summary>Soft white glow 128x128.</summary>
    public const string Glow = "ui/glow";
    /// <summary>Cream window panel, nine-slice (border 40 of 128).</summary>
    public const string Panel = "ui/panel";
    /// <summary>Dark translucent panel, nine-slice (border 28 of 96).</summary>
    public const string DarkPanel = "ui/panel/dark";
    /// <summary>Glossy button, nine-slice (border 30 of 128x72); colours "green", "blue", "orange", "red", "grey", "purple".</summary>
    public static string Button(string color) => "ui/button/" + color;
    public static readonly string[] ButtonColors = ["green", "blue", "orange", "red", "grey", "purple"];
    /// <summary>Text field background, nine-slice (border 20 of 64).</summary>
    public const string Field = "ui/field";
    public const string ToggleOn = "ui/toggle/on";
    public const string ToggleOff = "ui/toggle/off";
    /// <summary>Gold coin 64x64.</summary>
    public const string Coin = "ui/coin";
    /// <summary>Round red close button 72x72.</summary>
    public const string IconClose = "ui/icon/close";
    /// <summary>Round blue back button 72x72.</summary>
    public const string IconBack = "ui/icon/back";
    /// <summary>Title ribbon of windows, nine-slice (border 44 of 200x84).</summary>
    public const string Ribbon = "finish/ribbon";
    /// <summary>Winner's trophy 128x140.</summary>
    public const string Trophy = "finish/trophy";
    /// <summary>Gold star 64x64.</summary>
    public const string Star = "finish/star";
    /// <summary>Full-canvas backdrops (640x360, smooth; stretch to 1280x720).</summary>
    public const string BackgroundIntro = "background/intro";
    public const string BackgroundMenu = "background/menu";
    public const string BackgroundGame = "background/game";

    // Wallet.
    /// <summary>Sectors of the fortune wheel's picture.</summary>
    public const int WheelSectors = 8;
    /// <summary>The fortune wheel, 512x512: sector k's wedge centred at 360 − (k + 1) × 45 degrees clockwise from the top.</summary>
    public const string Wheel = "wallet/wheel";
    /// <summary>The wheel's pointer, 72x96, pointing down.</summary>
    public const string WheelPointer = "wallet/wheel/pointer";
    /// <summary>The treasure chest, 192x168, closed and open.</summary>
    public const string Chest = "wallet/chest";
    public const string ChestOpen = "wallet/chest/open";
    /// <summary>A heap of coins, 200x128.</summary>
    public const string CoinPile = "wallet/coins";
    /// <summary>Round share button 72x72.</summary>
    public const string IconShare = "ui/icon/share";
    /// <summary>A coin with a plus, 72x72.</summary>
    public const string IconAddCoins = "ui/icon/addcoins";

    // Sounds beside BoardArt's (dice, steps, capture, home, tick, myturn).
    /// <summary>Two short beeps when a turn timer drops below a quarter.</summary>
    public const string SoundWarning = "warning";
    /// <summary>Soft cue when the turn passes to anyone but the local player.</summary>
    public const string SoundOpponentTurn = "oppoturn";
    public const string SoundWin = "win";
    /// <summary>Every button's and switch's answer to a tap.</summary>
    public const string SoundClick = Quillon.Platform.Button.ClickSoundName;
    public const string SoundPlayerLeft = "left";
}
