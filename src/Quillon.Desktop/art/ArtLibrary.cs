/*
 * Resolves a picture name by one of two routes: an exact name finds a painter delegate in a
 * dictionary, and any other name must be a known prefix followed by numbers in range. The
 * dictionary is filled once, but its delegates draw only when called, so a picture takes the
 * resolution in force at that moment. That resolution travels in the per-thread
 * ArtCanvas.Resolution rather than as an argument, so the overload that takes one sets it around
 * the other. Names lists what Generate accepts, so a new kind of picture needs a change in both.
 */
using Quillon.Board;
using Quillon.Scenes;

namespace Quillon.Desktop.Art;

/// <summary>
/// Turns a built-in picture name (see <see cref="BoardArt"/> and <see cref="ArtCatalog"/>) into its generated art. Generation is pure and
/// thread-safe; callers cache the result (the renderer keeps one texture per name).
/// </summary>
public static class ArtLibrary
{
    /// <summary>
    /// Only read once it is built, so threads drawing at the same time share it without a lock.
    /// </summary>
    private static readonly Dictionary<string, Func<ArtImage>> fixedArt = BuildFixed();

    /// <summary>Every name this library serves.</summary>
    public static IEnumerable<string> Names
    {
        get
        {
            // The seat pictures, coloured pawns and buttons are keys here too, so they need no
            // loop of their own.
            foreach (var n in fixedArt.Keys) yield return n;
            for (int i = 0; i < ArtCatalog.AvatarCount; i++) yield return ArtCatalog.Avatar(i);
            for (int i = 0; i < ArtCatalog.EmojiCount; i++) yield return ArtCatalog.Emoji(i);
            // Dice faces and place badges count from 1, unlike avatars, emoji and rolling frames;
            // Generate turns down 0 for both.
            for (int i = 1; i <= 6; i++) yield return BoardArt.DiceFace(i);
            for (int i = 0; i < BoardArt.DiceRollingFrames; i++) yield return BoardArt.DiceRolling(i);
            for (int i = 1; i <= 4; i++) yield return ArtCatalog.PlaceBadge(i);
            for (int skin = 1; skin <= Quillon.Wallet.DiceSkins.Count; skin++)
                for (int v = 1; v <= 6; v++)
                    yield return BoardArt.DiceSkinFace(skin, v);
        }
    }

    /// <summary>The art of that name at <paramref name="resolution"/> pixels per art unit, or null when no such picture exists.</summary>
    public static ArtImage? Generate(string name, float resolution)
    {
        // The getter reports 1 on a thread that never set a resolution, so writing this value back
        // later leaves such a thread drawing at 1 as before.
        float previous = ArtCanvas.Resolution;
        // This must come before any painter runs, because a canvas reads the resolution once, in
        // its constructor.
        ArtCanvas.Resolution = resolution;
        try
        {
            return Generate(name);
        }
        finally
        {
            // Restored even when a painter throws; otherwise later canvases on the same thread
            // would come out at this picture's size.
            ArtCanvas.Resolution = previous;
        }
    }

    /// <summary>The art of that name at the current thread's <see cref="ArtCanvas.Resolution"/>, or null when no such picture exists.</summary>
    public static ArtImage? Generate(string name)
    {
        // The delegate runs again on each call, as no picture is kept here.
        if (fixedArt.TryGetValue(name, out var make))
            return make();
        if (Numbered(name, "avatar/", ArtCatalog.AvatarCount) is { } avatar)
            return AvatarPainter.Draw(avatar);
        if (Numbered(name, "emoji/", ArtCatalog.EmojiCount) is { } emoji)
            return EmojiPainter.Draw(emoji);
        // The pattern fails on null, so a malformed or out-of-range skin name falls through to the
        // checks below and ends as null.
        if (SkinFace(name) is var (skin, value))
            return PiecePainter.DiceSkinFace(skin, value);
        if (Numbered(name, "dice/rolling/", BoardArt.DiceRollingFrames) is { } frame)
            return PiecePainter.DiceRolling(frame, BoardArt.DiceRollingFrames);
        // The limit is exclusive, so 7 with the lower bound of 1 admits faces 1 to 6. Names such
        // as "dice/rolling/3" cannot match here, since what follows "dice/" must be digits alone.
        if (Numbered(name, "dice/", 7) is { } face and >= 1)
            return PiecePainter.DiceFace(face);
        if (Numbered(name, "badge/", 5) is { } place and >= 1)
            return UiPainter.PlaceBadge(place);
        return null;
    }

    /// <summary>Skin and face of "dice/skin/&lt;1-18&gt;/&lt;1-6&gt;".</summary>
    private static (int Skin, int Value)? SkinFace(string name)
    {
        const string prefix = "dice/skin/";
        // Exactly two parts must follow the prefix: "dice/skin/3/5" gives (3, 5), while
        // "dice/skin/3" and "dice/skin/3/5/" split into one and three parts and give null.
        // NumberStyles.None refuses signs and spaces.
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || name[prefix.Length..].Split('/') is not [var s, var v]
            || !int.TryParse(s, System.Globalization.NumberStyles.None, null, out int skin) || skin is < 1 or > Quillon.Wallet.DiceSkins.Count
            || !int.TryParse(v, System.Globalization.NumberStyles.None, null, out int value) || value is < 1 or > 6)
            return null;
        return (skin, value);
    }

    /// <summary>
    /// Reads the digits after the prefix as a number from 0 to count - 1, or gives null. Signs,
    /// spaces, an empty rest and values too large for an int fail to parse, so no negative number
    /// gets through; leading zeros do, so "avatar/07" is avatar 7.
    /// </summary>
    private static int? Numbered(string name, string prefix, int count) =>
        name.StartsWith(prefix, StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(prefix.Length), System.Globalization.NumberStyles.None, null, out int n) && n < count
            ? n : null;

    /// <summary>
    /// Runs as the static initializer of fixedArt, so an exception here would make the whole class
    /// unusable, not just one picture.
    /// </summary>
    private static Dictionary<string, Func<ArtImage>> BuildFixed()
    {
        var grey = Palette.Rgb(236, 236, 240);
        // Entries are set through the indexer, so a repeated key silently replaces the earlier
        // painter instead of throwing.
        var d = new Dictionary<string, Func<ArtImage>>
        {
            [BoardArt.Board] = () => BoardPainter.Draw(720),
            [ArtCatalog.PawnTintable] = () => PiecePainter.Pawn(grey),
            [ArtCatalog.PawnJointTintable] = () => PiecePainter.Joint(grey),
            [BoardArt.Highlight] = PiecePainter.Highlight,
            [BoardArt.TimerRing] = PiecePainter.TimerRing,
            [BoardArt.Puff] = PiecePainter.Puff,
            [BoardArt.PawnShadow] = PiecePainter.PawnShadow,
            [BoardArt.CountBadge] = PiecePainter.CountBadge,
            [BoardArt.Burst] = PiecePainter.Burst,
            [BoardArt.Impact] = PiecePainter.Impact,
            [BoardArt.Lock] = PiecePainter.Lock,
            [BoardArt.DiceArrow] = PiecePainter.DiceArrow,
            [BoardArt.DiceDisabled] = PiecePainter.DiceDisabled,
            [ArtCatalog.AvatarFrame] = () => UiPainter.AvatarFrame(Palette.Gold),
            [ArtCatalog.Crown] = UiPainter.Crown,
            [ArtCatalog.White] = UiPainter.White,
            [ArtCatalog.Circle] = UiPainter.Circle,
            [ArtCatalog.Glow] = UiPainter.Glow,
            [ArtCatalog.Panel] = UiPainter.Panel,
            [ArtCatalog.DarkPanel] = UiPainter.DarkPanel,
            [ArtCatalog.Field] = UiPainter.Field,
            [ArtCatalog.ToggleOn] = () => UiPainter.Toggle(true),
            [ArtCatalog.ToggleOff] = () => UiPainter.Toggle(false),
            [ArtCatalog.Coin] = UiPainter.Coin,
            [ArtCatalog.IconClose] = () => UiPainter.Icon("close"),
            [ArtCatalog.IconBack] = () => UiPainter.Icon("back"),
            [ArtCatalog.Ribbon] = UiPainter.Ribbon,
            [ArtCatalog.Trophy] = UiPainter.Trophy,
            [ArtCatalog.Star] = UiPainter.GoldStar,
            [ArtCatalog.Wheel] = () => WalletPainter.Wheel(ArtCatalog.WheelSectors),
            [ArtCatalog.WheelPointer] = WalletPainter.Pointer,
            [ArtCatalog.Chest] = () => WalletPainter.Chest(false),
            [ArtCatalog.ChestOpen] = () => WalletPainter.Chest(true),
            [ArtCatalog.CoinPile] = WalletPainter.Coins,
            [ArtCatalog.IconShare] = WalletPainter.ShareIcon,
            [ArtCatalog.IconAddCoins] = WalletPainter.AddCoins,
            [ArtCatalog.BackgroundIntro] = () => UiPainter.Background(Palette.Rgb(96, 52, 190), Palette.Rgb(28, 20, 78), 1),
            [ArtCatalog.BackgroundMenu] = () => UiPainter.Background(Palette.Rgb(40, 110, 210), Palette.Rgb(20, 30, 90), 2),
            [ArtCatalog.BackgroundGame] = () => UiPainter.Background(Palette.Rgb(30, 150, 140), Palette.Rgb(14, 50, 70), 3),
        };
        for (int seat = 1; seat <= 3; seat++)
        {
            // A for loop has one variable for all its rounds. Without this copy the three
            // delegates would all see 4, its value after the loop, and SeatDefault(4) draws the
            // same person as seat 1.
            int s = seat;
            d[Quillon.Match.PlayerAvatarController.SeatPictureName(s)] = () => AvatarPainter.SeatDefault(s);
        }
        foreach (BoardColor color in Enum.GetValues<BoardColor>())
        {
            // Declared inside the loop, so each colour's four delegates keep their own value.
            var c = Palette.Of(color);
            d[BoardArt.Pawn(color)] = () => PiecePainter.Pawn(c);
            d[BoardArt.PawnJoint(color)] = () => PiecePainter.Joint(c);
            d[BoardArt.DicePlate(color)] = () => PiecePainter.DicePlate(c);
            d[ArtCatalog.AvatarFrameOf(color)] = () => UiPainter.AvatarFrame(c);
        }
        // Matched to ArtCatalog.ButtonColors by position: reordering either list recolours the
        // buttons, and a name without a colour here would throw while the class initializes.
        var buttons = new[]
        {
            Palette.Rgb(60, 190, 70), Palette.Rgb(50, 130, 240), Palette.Rgb(255, 150, 20),
            Palette.Rgb(230, 50, 60), Palette.Rgb(150, 150, 165), Palette.Rgb(140, 80, 220),
        };
        for (int i = 0; i < ArtCatalog.ButtonColors.Length; i++)
        {
            var col = buttons[i];
            d[ArtCatalog.Button(ArtCatalog.ButtonColors[i])] = () => UiPainter.Button(col);
        }
        return d;
    }
}
