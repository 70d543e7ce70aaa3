using System.Numerics;
using Quillon.Platform;

namespace Quillon.Board;

/// <summary>
/// Builds the board's scene objects under a parent: the board picture, one invisible marker per square, the
/// home locks, four pawns, a dice and a turn-timer ring per screen seat, wired to the board controller (object
/// "GameSpecific"). Seat s plays from corner s of the unrotated board (seat 0 bottom-left) unless
/// <c>seatCorners</c> says otherwise; the match controller
/// rotates <see cref="BoardPicture"/> and recolours the seats for the chosen colour.
/// </summary>
public sealed class BoardScene
{
    /// <summary>Canvas pixels per board unit (the spreading of pawns that share a square).</summary>
    public const float Unit = 1f;

    /// <summary>
    /// Its children are placed relative to the board's centre, so moving the root moves squares,
    /// pawns, dice and timers together.
    /// </summary>
    public required SceneObject Root { get; init; }
    public required LudoGameController Controller { get; init; }
    /// <summary>The board picture (the object the match controller rotates).</summary>
    public required SceneObject BoardPicture { get; init; }
    /// <summary>Square markers by square id.</summary>
    public required SceneObject[] Squares { get; init; }
    /// <summary>Pawns per seat, four each.</summary>
    public required SceneObject[][] Pawns { get; init; }
    public required SceneObject[] Dice { get; init; }
    /// <summary>
    /// Turn rings by seat, all inactive after Build.
    /// </summary>
    public required SceneObject[] Timers { get; init; }
    /// <summary>Padlock over each seat's home entrance; hidden until the match controller shows it.</summary>
    public required SceneObject[] HomeLocks { get; init; }
    public float BoardPixels { get; init; }

    /// <summary>Where a seat's dice sits, relative to the board's centre: beside its corner, outside the board.</summary>
    public static Vector2 DiceOffset(int seat, float boardPixels)
    {
        // Positive y points down here. For a 1000-pixel board x is 600 and y is 430, so seat 0
        // gets (-600, 430), left of the board near its bottom corner.
        float x = boardPixels / 2 + 100, y = boardPixels / 2 - 70;
        return seat switch
        {
            0 => new(-x, y),
            1 => new(x, y),
            2 => new(x, -y),
            _ => new(-x, -y),
        };
    }

    /// <summary>Builds the board centred at <paramref name="center"/> in <paramref name="parent"/>'s space.</summary>
    public static BoardScene Build(SceneObject parent, Vector2 center, float boardPixels = BoardArt.BoardPixels, IReadOnlyList<BoardColor>? seatCorners = null)
    {
        float cell = boardPixels / BoardLayout.Size;
        BoardColor CornerOf(int seat) => seatCorners != null ? seatCorners[seat] : (BoardColor)seat;
        var root = new SceneObject(LudoGameController.ObjectName, parent) { LocalPosition = center, Size = new(boardPixels, boardPixels) };

        var boardPicture = new SceneObject("ludoBoard", root) { Size = new(boardPixels, boardPixels) };
        boardPicture.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.Board));

        // Components are configured before the board controller is attached, so its Awake sees them wired.
        Vector2 Local(Vector2 cellUnits) => BoardLayout.ToPixels(cellUnits, boardPixels) - new Vector2(boardPixels / 2);

        var squares = new SceneObject[BoardLayout.SquareCount];
        var squareControllers = new LudoPathObjectController[BoardLayout.SquareCount];
        foreach (var sq in BoardLayout.Squares)
        {
            var o = new SceneObject("square" + sq.Id, root) { LocalPosition = Local(sq.Center), Size = new(cell, cell) };
            squares[sq.Id] = o;
            squareControllers[sq.Id] = o.AddComponent<LudoPathObjectController>(c =>
            {
                c.squareId = sq.Id;
                c.isProtectedPlace = sq.IsSafe;
            });
        }

        var locks = new SceneObject[4];
        for (int s = 0; s < 4; s++)
        {
            var at = BoardLayout.Squares[BoardLayout.HomeColumnStart(CornerOf(s))].Center;
            locks[s] = new SceneObject("homeLock" + s, root) { LocalPosition = Local(at), Size = new(cell * 0.9f, cell * 0.9f) };
            locks[s].AddComponent<Picture>(p => { p.Sprite = Sprite.Named(BoardArt.Lock); p.PreserveAspect = true; });
            locks[s].SetActive(false);
        }

        var dice = new SceneObject[4];
        var diceControllers = new GameDiceController[4];
        var timers = new SceneObject[4];
        for (int s = 0; s < 4; s++)
            (dice[s], diceControllers[s]) = BuildDice(root, s, boardPixels);

        var pawns = new SceneObject[4][];
        var pawnControllers = new LudoPawnController[4][];
        var steps = Enumerable.Range(0, BoardArt.StepSounds).Select(i => Sound.Named(BoardArt.StepSound(i))).ToList();
        for (int s = 0; s < 4; s++)
        {
            var color = CornerOf(s);
            var path = BoardLayout.Paths[(int)color].Select(id => squareControllers[id]).ToList();
            pawns[s] = new SceneObject[4];
            pawnControllers[s] = new LudoPawnController[4];
            for (int k = 0; k < 4; k++)
            {
                var o = new SceneObject($"pawn{s}_{k}", root)
                {
                    LocalPosition = Local(BoardLayout.BaseSpots[(int)color][k]),
                    Size = new(cell * BoardArt.PawnCells, cell * BoardArt.PawnCells),
                };
                var highlight = new SceneObject("highlight", o) { Size = new(cell * 1.25f, cell * 1.25f) };
                highlight.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.Highlight));
                highlight.AddComponent<SpriteAnimator>();
                highlight.AddComponent<HighlightPulse>();
                highlight.SetActive(false);
                // The ground shadow stays on the square while the pictures above it hop (seen only in the air).
                var shadow = new SceneObject("shadow", o) { Size = new(cell * 0.7f, cell * 0.26f), Alpha = 0 };
                shadow.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.PawnShadow));
                // The pawn pictures stand with their foot on the square's centre.
                var top = new SceneObject("pawnTop", o) { Size = new(cell * 0.72f, cell * 0.95f), Pivot = new(0.5f, 0.84f) };
                top.AddComponent<Picture>(p => { p.Sprite = Sprite.Named(BoardArt.Pawn(color)); p.PreserveAspect = true; });
                var multiple = new SceneObject("pawnTopMultiple", o) { Size = new(cell * 0.95f, cell * 0.95f), Pivot = new(0.5f, 0.75f) };
                multiple.AddComponent<Picture>(p => { p.Sprite = Sprite.Named(BoardArt.PawnJoint(color)); p.PreserveAspect = true; });
                multiple.SetActive(false);
                // A tapped pawn answers with its hop and step sound.
                o.AddComponent<Button>(b => { b.Interactable = false; b.answersPress = false; });
                int seat = s, index = k;
                pawnControllers[s][k] = o.AddComponent<LudoPawnController>(c =>
                {
                    c.pawnTop = top;
                    c.pawnTopMultiple = multiple;
                    c.highlight = highlight;
                    c.shadow = shadow;
                    c.dice = dice[seat];
                    c.path = path;
                    c.corner = color;
                    c.index = index;
                    c.playerIndex = seat;
                    c.sound = steps;
                    c.isMinePawn = seat == 0;
                    c.isOpponentPawn = seat == 2;
                    c.isOpponentPawn1 = seat == 1;
                    c.isOpponentPawn2 = seat == 3;
                });
                pawns[s][k] = o;
            }
        }

        for (int s = 0; s < 4; s++)
        {
            var t = new SceneObject("timer" + s, root)
            {
                LocalPosition = DiceOffset(s, boardPixels),
                Size = new(BoardArt.TimerPixels, BoardArt.TimerPixels),
            };
            int seat = s;
            t.AddComponent<Picture>(p => { p.Sprite = Sprite.Named(BoardArt.TimerRing); p.FillMethod = FillMethod.Radial; });
            t.AddComponent<UpdatePlayerTimer>(u => u.myTimer = seat == 0);
            t.SetActive(false);
            timers[s] = t;
        }

        // Same-device matches arm the other seats' controls through the seat-0 dice.
        var mine = diceControllers[0];
        mine.button1 = diceControllers[2].button;
        mine.button2 = diceControllers[1].button;
        mine.button3 = diceControllers[3].button;
        mine.arrowObject1 = diceControllers[2].arrowObject;
        mine.arrowObject2 = diceControllers[1].arrowObject;
        mine.arrowObject3 = diceControllers[3].arrowObject;

        var controller = root.AddComponent<LudoGameController>(c =>
        {
            c.dice = dice;
            c.gameBoard = boardPicture;
            c.squares = squareControllers;
            c.Pawns1 = pawnControllers[0];
            c.Pawns2 = pawnControllers[1];
            c.Pawns3 = pawnControllers[2];
            c.Pawns4 = pawnControllers[3];
        });
        foreach (var sq in squareControllers)
            sq.ludoController = controller;
        foreach (var seat in pawnControllers)
            foreach (var p in seat)
                p.ludoController = controller;
        foreach (var d in diceControllers)
            d.controller = controller;

        return new BoardScene
        {
            Root = root,
            Controller = controller,
            BoardPicture = boardPicture,
            Squares = squares,
            Pawns = pawns,
            Dice = dice,
            Timers = timers,
            HomeLocks = locks,
            BoardPixels = boardPixels,
        };
    }

    /// <summary>Gives a seat's pawns and dice plate the pictures of a colour.</summary>
    public void SetSeatColor(int seat, BoardColor color)
    {
        foreach (var p in Pawns[seat])
            p.GetComponent<LudoPawnController>()?.SetColor(color);
        // The plate is found by the child name given in BuildDice; if the two names differ, the
        // pawns change colour and the plate silently does not.
        if (Dice[seat].Find("plate")?.GetComponent<Picture>() is { } plate)
            plate.Sprite = Sprite.Named(BoardArt.DicePlate(color));
    }

    private static (SceneObject, GameDiceController) BuildDice(SceneObject root, int seat, float boardPixels)
    {
        var size = new Vector2(BoardArt.DicePixels);
        var o = new SceneObject("dice" + seat, root) { LocalPosition = DiceOffset(seat, boardPixels), Size = size };
        var plate = new SceneObject("plate", o) { Size = size * 1.15f };
        plate.AddComponent<Picture>(p => { p.Sprite = Sprite.Named(BoardArt.DicePlate((BoardColor)seat)); p.CornerRadius = 14; });
        var value = new SceneObject("value", o) { Size = size };
        value.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.DiceFace(GameDiceController.IdleFace)));
        var rolling = new SceneObject("rolling", o) { Size = size };
        rolling.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.DiceRolling(0)));
        rolling.AddComponent<SpriteAnimator>().AddState(AnimationState.FromFrames(GameDiceController.RollAnimationState,
            Enumerable.Range(0, BoardArt.DiceRollingFrames).Select(i => Sprite.Named(BoardArt.DiceRolling(i))).ToArray(),
            BoardArt.DiceRollingFrameTime, loop: false));
        rolling.AddComponent<DiceController2>(c => c.mainDice = o);
        rolling.SetActive(false);
        var overlay = new SceneObject("notInteractable", o) { Size = size * 1.15f };
        overlay.AddComponent<Picture>(p => { p.Sprite = Sprite.Named(BoardArt.DiceDisabled); p.CornerRadius = 14; });
        var arrow = new SceneObject("arrow", o) { LocalPosition = new(0, -size.Y * 0.95f), Size = size * 0.6f };
        arrow.AddComponent<Picture>(p => p.Sprite = Sprite.Named(BoardArt.DiceArrow));
        arrow.SetActive(false);
        // A tapped dice answers with its roll sound and tumble.
        var button = o.AddComponent<Button>(b => { b.Interactable = false; b.answersPress = false; });
        var controller = o.AddComponent<GameDiceController>(c =>
        {
            c.button = button;
            c.diceValueObject = value;
            c.diceAnim = rolling;
            c.notInteractable = overlay;
            c.arrowObject = arrow;
            c.isMyDice = seat == 0;
            c.isOpponenetDice = seat == 2;
            c.isOpponenetDice1 = seat == 1;
            c.isOpponenetDice2 = seat == 3;
        });
        return (o, controller);
    }
}
