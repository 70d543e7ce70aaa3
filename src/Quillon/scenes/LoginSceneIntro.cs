/*
 * Builds the login scene's opening picture: backdrop, tilted board with pawns, dice, title, and a
 * caption with the sign-in status. BuildIntro makes the objects transparent and out of place, then
 * hands them to a LoginIntro component on the stage, which holds the references needed to bring
 * them in. The picture is split into three layers, stage, title area and caption, so that the
 * caption can go while the board and title stay behind the panels. The caption and its status go
 * back to Build, which passes them on to BuildForms.
 */
using System.Numerics;
using Quillon.Account;
using Quillon.Board;
using Quillon.Platform;

namespace Quillon.Scenes;

public static partial class LoginScene
{
    /// <summary>The splash's caption (subtitle, and the sign-in status of a stored player); hidden when a panel opens.</summary>
    public const string IntroObject = "Intro";
    public const string TitleObject = "IntroTitle";
    public const string StatusObject = "IntroStatus";
    public const string CancelConnectObject = "IntroCancelButton";

    /// <summary>The intro's board: centre, side and final tilt (degrees).</summary>
    public static readonly Vector2 BoardCenter = new(915, 372);
    /// <summary>
    /// Pawn spots, pawn sizes and the highlight are computed from this side, so changing it
    /// rescales them along with the board.
    /// </summary>
    public const float BoardSide = 500f;
    public const float BoardTilt = -8f;

    /// <summary>Title box on the canvas (the word "Quillon").</summary>
    public static readonly Vector2 TitleCenter = new(330, 235);
    /// <summary>
    /// Shared by the title and its shadow. Around TitleCenter the box covers y 160 to 310; risen by
    /// TitleRise it ends at 248, clear of the panels, whose top is 497 - 212 = 285.
    /// </summary>
    public static readonly Vector2 TitleSize = new(600, 150);

    /// <summary>The built-in pictures the intro shows, to be prepared before its first frame.</summary>
    public static IEnumerable<string> IntroArt =>
    [
        ArtCatalog.BackgroundIntro, ArtCatalog.Glow, BoardArt.Board, BoardArt.Highlight,
        .. Enum.GetValues<BoardColor>().Select(BoardArt.Pawn),
        .. Enumerable.Range(1, 6).Select(BoardArt.DiceFace),
        .. Enumerable.Range(0, BoardArt.DiceRollingFrames).Select(BoardArt.DiceRolling),
    ];

    /// <summary>How far the title rises when a panel opens under it.</summary>
    public const float TitleRise = 62f;

    /// <summary>
    /// Takes the caption from opaque to transparent in a quarter of a second; BuildIntro adds it to
    /// the caption's animator.
    /// </summary>
    private static readonly AnimationState FadeOut = new() { Name = "HideScreen", Duration = 0.25f, AlphaRange = (1f, 0f) };

    private static readonly Color Cream = Color.FromBytes(255, 249, 236);
    private static readonly Color Violet = Color.FromBytes(58, 26, 130);
    private static readonly Color Lilac = Color.FromBytes(200, 180, 255);

    /// <summary>Builds the intro; returns its caption object and the sign-in status inside it.</summary>
    private static (SceneObject Intro, SceneObject Status) BuildIntro()
    {
        var background = new SceneObject("Background") { LocalPosition = Canvas.Center, Size = new(Canvas.Width, Canvas.Height) };
        background.AddComponent<Picture>(p => p.Sprite = Sprite.Named(ArtCatalog.BackgroundIntro));

        // The board, pawns and dice stay as the backdrop of the panels; the title rises to make room for them.
        var stage = new SceneObject("IntroStage") { LocalPosition = Vector2.Zero, Size = new(Canvas.Width, Canvas.Height), Pivot = Vector2.Zero };
        var titleArea = new SceneObject("IntroTitleArea") { LocalPosition = Vector2.Zero, Size = new(Canvas.Width, Canvas.Height), Pivot = Vector2.Zero };
        // Position and pivot are both zero, here and on the two layers above, so children are
        // placed directly in canvas coordinates.
        var intro = new SceneObject(IntroObject) { LocalPosition = Vector2.Zero, Size = new(Canvas.Width, Canvas.Height), Pivot = Vector2.Zero };
        intro.AddComponent<SpriteAnimator>().AddState(FadeOut);

        var glow = new SceneObject("IntroGlow", stage) { LocalPosition = BoardCenter, Size = new(820, 820), Alpha = 0 };
        glow.AddComponent<Picture>(p => { p.Sprite = Sprite.Named(ArtCatalog.Glow); p.Color = Lilac.WithAlpha(0.55f); });

        // Starts 520 to the right of its final centre, turned to 24 degrees and invisible;
        // BoardCenter and BoardTilt describe where it ends up, not this state.
        var board = new SceneObject("IntroBoard", stage) { LocalPosition = BoardCenter + new Vector2(520, 0), Size = new(BoardSide, BoardSide), Rotation = 24, Alpha = 0 };
        board.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.Board));

        // One pawn of each colour on its start square, upright on the tilted board.
        var pawns = new SceneObject[4];
        foreach (var color in Enum.GetValues<BoardColor>())
        {
            // SquareToPixels measures from the board's corner, while children are placed from its
            // centre, so half the side (250) is taken off both coordinates.
            var spot = BoardLayout.SquareToPixels(BoardLayout.StartTrackIndex(color), BoardSide) - new Vector2(BoardSide / 2);
            float cell = BoardSide / BoardLayout.Size;
            // The pivot near the bottom edge puts the pawn's foot, not its middle, on the square.
            // It waits 400 above that spot, and its rotation of 8 cancels the board's final tilt
            // of -8.
            var pawn = new SceneObject("IntroPawn" + (int)color, board)
            {
                Size = new(cell * 1.25f, cell * 1.25f * 84 / 64),
                Pivot = new(0.5f, 0.84f),
                LocalPosition = spot - new Vector2(0, 400),
                Rotation = -BoardTilt,
                Alpha = 0,
            };
            pawn.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.Pawn(color)));
            // Indexed by the colour's number, so the four BoardColor values must be 0 to 3.
            pawns[(int)color] = pawn;
        }
        var highlight = new SceneObject("IntroHighlight", board)
        {
            Size = new(BoardSide / BoardLayout.Size * 1.9f, BoardSide / BoardLayout.Size * 1.9f),
            LocalPosition = BoardLayout.SquareToPixels(BoardLayout.StartTrackIndex(BoardColor.Yellow), BoardSide) - new Vector2(BoardSide / 2),
            Alpha = 0,
        };
        highlight.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.Highlight));
        // Moves the highlight to the front of the board's children, behind the pawns made earlier,
        // so it lies under the yellow pawn instead of covering it.
        highlight.SetSiblingIndex(0);

        var dice = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            // Waits above the canvas: centred at y -120 and 104 high, its lower edge is at -68.
            var die = new SceneObject("IntroDice" + i, stage) { LocalPosition = new(560 + i * 40, -120), Size = new(104, 104), Alpha = 0 };
            die.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.DiceRolling(0)));
            // The second die begins three frames into the roll, wrapping round by the modulo, so
            // the two don't tumble in step. ToArray evaluates the query at once, while the
            // captured i still has this die's value.
            var frames = Enumerable.Range(0, BoardArt.DiceRollingFrames).Select(f => Sprite.Named(BoardArt.DiceRolling((f + i * 3) % BoardArt.DiceRollingFrames))).ToArray();
            die.AddComponent<SpriteAnimator>().AddState(AnimationState.FromFrames("Roll", frames, BoardArt.DiceRollingFrameTime, loop: true));
            dice[i] = die;
        }

        var shadow = new SceneObject("IntroTitleShadow", titleArea) { LocalPosition = TitleCenter + new Vector2(5, 8), Size = TitleSize, Alpha = 0 };
        shadow.AddComponent<Label>(l => { l.Text = "Quillon"; l.FontSize = 128; l.Bold = true; l.Color = Color.Black.WithAlpha(0.35f); l.Wrap = false; });
        var title = new SceneObject(TitleObject, titleArea) { LocalPosition = TitleCenter, Size = TitleSize, Alpha = 0, Scale = new(0.4f, 0.4f) };
        title.AddComponent<Label>(l =>
        {
            l.Text = "Quillon";
            l.FontSize = 128;
            l.Bold = true;
            l.Color = Cream;
            l.Outline = true;
            l.OutlineColor = Violet;
            l.Wrap = false;
        });

        // Belongs to the caption, not the title area, because its box (y 313 to 357) lies where
        // the panels open and must disappear with the caption.
        var subtitle = new SceneObject("IntroSubtitle", intro) { LocalPosition = TitleCenter + new Vector2(0, 100), Size = new(600, 44), Alpha = 0 };
        subtitle.AddComponent<Label>(l => { l.Text = "Ludo for two to four players"; l.FontSize = 30; l.Color = Lilac; });

        // Sits where the panels will stand. The spinner's right edge (-78) meets the left edge of
        // the text (-76), and left alignment keeps the words beside it.
        var status = new SceneObject(StatusObject, intro) { LocalPosition = FormCenter };
        SceneParts.Spinner("IntroSpinner", status, new(-100, 0), 44, Cream);
        SceneParts.Text("IntroStatusText", status, new(34, 0), new(220, 44), Login.Connecting, 28, Lilac).Alignment = TextAlign.Left;
        SceneParts.ButtonObject(CancelConnectObject, status, new(0, 72), new(180, 52), ArtCatalog.Button("blue"), "Cancel", 24);
        status.SetActive(false);

        // Watches the caption, so hiding that object is what lifts the title. Negative y is up:
        // the title's centre goes from 235 to 173.
        titleArea.AddComponent<RaiseWhenHidden>(r => { r.Watched = intro; r.Offset = new(0, -TitleRise); });
        stage.AddComponent<LoginIntro>(c =>
        {
            c.Glow = glow;
            c.BoardObject = board;
            c.Pawns = pawns;
            c.Highlight = highlight;
            c.Dice = dice;
            c.Title = title;
            c.TitleShadow = shadow;
            c.Subtitle = subtitle;
        });
        return (intro, status);
    }
}
