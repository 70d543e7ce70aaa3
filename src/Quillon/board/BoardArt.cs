namespace Quillon.Board;

/// <summary>
/// Names of the board's built-in pictures and sounds (the desktop host resolves them to textures and clips) and
/// the sizes the board's scene objects are laid out with. The board picture is drawn unrotated: yellow base
/// bottom-left, blue bottom-right, red top-right, green top-left, from <see cref="BoardLayout"/>.
/// </summary>
public static class BoardArt
{
    // ---- pictures ----

    /// <summary>The whole board: track, coloured start squares, home columns, stars, bases and centre.</summary>
    public const string Board = "board";
    /// <summary>Marker drawn under a pawn the player may tap (a glowing ring, drawn around the pawn's foot).</summary>
    public const string Highlight = "highlight";
    /// <summary>Padlock drawn over a home entrance while entry needs a capture.</summary>
    public const string Lock = "lock";
    /// <summary>Turn-timer ring, drawn full; the game empties it with a radial fill amount.</summary>
    public const string TimerRing = "timer/ring";
    /// <summary>Arrow pointing at the dice while it waits for its player's tap.</summary>
    public const string DiceArrow = "dice/arrow";
    /// <summary>Dimming overlay over a dice that may not be used (same size as the dice faces).</summary>
    public const string DiceDisabled = "dice/disabled";
    /// <summary>Near-black disc with a white rim, under the count of pawns sharing a square.</summary>
    public const string CountBadge = "pawn/count";
    /// <summary>Soft dark ellipse on the ground under a pawn in the air (its picture carries its own shadow at rest).</summary>
    public const string PawnShadow = "pawn/shadow";
    /// <summary>Soft dust ring left where a pawn lands.</summary>
    public const string Puff = "fx/puff";
    /// <summary>Bright starburst where a pawn is captured, and behind the dice for the roll it earns.</summary>
    public const string Burst = "fx/burst";
    /// <summary>Jagged orange-red starburst with a white core and a dark edge, where a capture strikes (readable on any square).</summary>
    public const string Impact = "fx/impact";
    /// <summary>Frames of the rolling animation: "dice/rolling/0" .. "dice/rolling/{n-1}".</summary>
    public const int DiceRollingFrames = 8;
    /// <summary>Seconds per frame of the rolling animation.</summary>
    public const float DiceRollingFrameTime = 0.09f;

    /// <summary>Pawn picture of a colour: "pawn/yellow", "pawn/blue", "pawn/red", "pawn/green".</summary>
    public static string Pawn(BoardColor color) => "pawn/" + ColorName(color);
    /// <summary>Picture of a pawn that is part of a joint (two stacked pawns): "pawn/red/joint" etc.</summary>
    public static string PawnJoint(BoardColor color) => "pawn/" + ColorName(color) + "/joint";
    /// <summary>Dice face with 1..6 pips: "dice/1" .. "dice/6".</summary>
    public static string DiceFace(int value) => "dice/" + value;
    /// <summary>Face 1..6 of dice skin 1..18 (the shop's skins), the size of the plain faces.</summary>
    public static string DiceSkinFace(int skin, int value) => $"dice/skin/{skin}/{value}";
    public static string DiceRolling(int frame) => "dice/rolling/" + frame;
    /// <summary>Coloured plate behind a seat's dice: "dice/plate/red" etc.</summary>
    public static string DicePlate(BoardColor color) => "dice/plate/" + ColorName(color);

    public static string ColorName(BoardColor color) => color switch
    {
        BoardColor.Yellow => "yellow",
        BoardColor.Blue => "blue",
        BoardColor.Red => "red",
        _ => "green",
    };

    // ---- sounds ----

    public const string RollSound = "dice";
    /// <summary>Step sounds used in rotation: "step/0" .. "step/{n-1}".</summary>
    public const int StepSounds = 3;
    public static string StepSound(int i) => "step/" + i;
    public const string CaptureSound = "capture";
    public const string HomeSound = "home";
    /// <summary>The turn timer's ticking, also played from its start as the quarter-left warning.</summary>
    public const string TickSound = "tick";
    public const string MyTurnSound = "myturn";

    // ---- layout on the 1280x720 canvas ----

    /// <summary>Side of the board picture in canvas pixels.</summary>
    public const float BoardPixels = 660f;
    /// <summary>Pawn picture size relative to one cell.</summary>
    public const float PawnCells = 0.9f;
    public const float DicePixels = 84f;
    public const float TimerPixels = 120f;
}
