using Quillon.Board;

namespace Quillon.Scenes;

/// <summary>
/// Names of the built-in pictures and sounds the desktop host serves (<c>Sprite.Named</c>, <c>Sound.Named</c>).
/// Pictures are generated on first use; every name listed here exists. Sizes are the pixel sizes of the art,
/// a good default for an object's size. Nine-slice pictures (panels, buttons, field, ribbon) keep their corners
/// when stretched to any size.
/// </summary>
public static class ArtCatalog
{
    // Board pieces.
    /// <summary>The unrotated board, 720x720, squares where <see cref="BoardLayout"/> puts them.</summary>
    public const string Board = "board";
    /// <summary>Pawn in its colour, 64x84; the foot stands at (0.5, 0.84) of the picture.</summary>
    public static string Pawn(BoardColor color) => "pawn/" + ColorName(color);
    /// <summary>Two pawns of a joint in their colour, 84x84.</summary>
    public static string PawnJoint(BoardColor color) => "pawn/" + ColorName(color) + "/joint";
    /// <summary>A light grey pawn for tinting with any colour, 64x84.</summary>
    public const string PawnTintable = "pawn/white";
    /// <summary>A light grey joint for tinting, 84x84.</summary>
    public const string PawnJointTintable = "pawn/white/joint";
    /// <summary>Ring marking a pawn that may be tapped, 96x96 (about 1.6 pawn widths).</summary>
    public const string Highlight = "highlight";
    /// <summary>Dice face 1..6, 96x96.</summary>
    public static string Dice(int face) => "dice/" + face;
    public const int DiceRollingFrames = 8;
    /// <summary>Frame 0..7 of the rolling dice, 96x96; loop them at about 20 frames a second.</summary>
    public static string DiceRolling(int frame) => "dice/rolling/" + frame;
    /// <summary>White plate behind the dice, 112x112, to tint with the seat's colour.</summary>
    public const string DicePlate = "dice/plate";
    /// <summary>Turn-timer ring, 128x128, gold; draw it with a fill amount (radial, clockwise from the top).</summary>
    public const string TimerRing = "timer/ring";
    /// <summary>Padlock over a locked home entrance, 64x72.</summary>
    public const string Lock = "lock";

    // Players.
    public const int AvatarCount = 22;
    /// <summary>Built-in avatar 0..21, 128x128, round.</summary>
    public static string Avatar(int index) => "avatar/" + index;
    /// <summary>Gold round frame around an avatar, 128x128 (hole of 100 px in the middle).</summary>
    public const string AvatarFrame = "frame/avatar";
    /// <summary>Round frame in a player colour, 128x128.</summary>
    public static string AvatarFrameOf(BoardColor color) => "frame/avatar/" + ColorName(color);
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

    // Sounds.
    public const string SoundDice = "dice";
    public const int SoundStepCount = 3;
    /// <summary>Pawn step variants 0..2, used in rotation.</summary>
    public static string SoundStep(int variant) => "step/" + variant;
    public const string SoundCapture = "capture";
    public const string SoundHome = "home";
    public const string SoundTick = "tick";
    public const string SoundWarning = "warning";
    public const string SoundMyTurn = "turn/mine";
    public const string SoundOpponentTurn = "turn/other";
    public const string SoundWin = "win";
    public const string SoundClick = "click";
    public const string SoundPlayerLeft = "left";

    public static string ColorName(BoardColor color) => color.ToString().ToLowerInvariant();
}
