using System.Numerics;
using Quillon.Board;
using Quillon.Match;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;
using Quillon.State;
using Quillon.Wallet;

namespace Quillon.Scenes;

/// <summary>
/// The game screen: the board in the middle, one seat per corner (avatar frame with turn ring, crown and place
/// badge, dice on its plate, chat bubble), the prize display, the leave control, the TIP panel and the finish
/// window, all wired to the match controller on "GameGUI".
/// </summary>
/// <remarks>
/// Seats follow the pawns' direction of travel (clockwise): seat 0 bottom-left (the local player), seat 1
/// top-left, seat 2 top-right, seat 3 bottom-right, so turn order goes round the board the way the pawns do.
/// The squares and pawns never turn: every seat plays from its own screen corner. The board picture under them
/// is turned by the colouring, and each seat's coloured parts (base, start square, home column, centre triangle)
/// are drawn over it in the seat's colour, so every colour on screen agrees with the seat's pawns and dice.
/// </remarks>
public static partial class GameScene
{
    public const string Name = "GameScene";
    public const string ControllerObject = "GameGUI";

    /// <summary>Board corner each seat plays from: bottom-left, top-left, top-right, bottom-right.</summary>
    public static readonly BoardColor[] SeatCorners = [BoardColor.Yellow, BoardColor.Green, BoardColor.Red, BoardColor.Blue];

    public static readonly Vector2 BoardCenter = new(640, 360);

    /// <summary>Centre of each seat's avatar on the canvas.</summary>
    public static readonly Vector2[] AvatarPositions = [new(96, 598), new(96, 122), new(1184, 122), new(1184, 598)];

    /// <summary>Centre of each seat's dice on the canvas (between the avatar and the board).</summary>
    public static readonly Vector2[] DicePositions = [new(234, 598), new(234, 122), new(1046, 122), new(1046, 598)];

    private static readonly Color Ink = Color.FromBytes(40, 34, 52);
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);

    /// <summary>Makes "GameScene" loadable on every device.</summary>
    public static void Register() => SceneManager.RegisterShared(Name, Build);

    private static void Build()
    {
        var gm = GameManager.Instance;
        bool local = gm.type is MyGameType.local or MyGameType.local4;
        StaticGameVariablesController.Ensure();
        ConnectionWindows.Ensure();

        var background = new SceneObject("Background") { Size = new(Canvas.Width, Canvas.Height), LocalPosition = Canvas.Center };
        background.AddComponent<Picture>(p => p.Sprite = Sprite.Named(ArtCatalog.BackgroundGame));

        var boardSpace = new SceneObject("BoardSpace") { LocalPosition = Vector2.Zero, Size = new(Canvas.Width, Canvas.Height), Pivot = Vector2.Zero };
        var board = BoardScene.Build(boardSpace, BoardCenter, BoardArt.BoardPixels, SeatCorners);
        var colours = BuildBoardColours(board);
        // This device's dice wears the skin last bought in the shop.
        board.Dice[0].GetComponent<GameDiceController>()!.skin = DiceSkins.Current;

        var seats = new SeatObjects[4];
        for (int s = 0; s < 4; s++)
            seats[s] = BuildSeat(s, board);

        var prizes = BuildPrizeDisplay();
        BuildSpectatorCount();
        // The chat and friend windows come before the leave question and the results, which cover them.
        var chat = BuildChat(seats[0]);
        chat.Button.SetActive(!local);
        var friends = BuildFriendWindows();
        var side = BuildSideControls();
        var finish = BuildFinishWindow();
        new SceneObject("GameInit").AddComponent<GameInitScript>();

        var gui = new SceneObject(ControllerObject);
        gui.AddComponent<GameGUIController>(c => c.View = new MatchView
        {
            Seats = [.. Enumerable.Range(0, 4).Select(s => new Seat
            {
                Frame = seats[s].Frame,
                AvatarButton = seats[s].AvatarButton,
                Timer = board.Timers[s],
                ChatBubble = seats[s].ChatBubble,
                ChatBubbleText = seats[s].ChatBubbleText,
                ChatBubbleImage = seats[s].ChatBubbleImage,
                Dice = board.Dice[s],
                DicePlate = seats[s].DicePlate,
                HomeLock = board.HomeLocks[s],
                Pawns = board.Pawns[s],
                TintedParts = [.. board.Pawns[s].Select(p => p.Find("pawnTop")!), .. colours[s]],
                StackMarkers = [.. board.Pawns[s].Select(p => p.Find("pawnTopMultiple")!)],
            })],
            ludoBoard = board.BoardPicture,
            Player1 = seats[gm.type == MyGameType.local ? 2 : 1].NameLabel,
            Player2 = gm.type == MyGameType.local4 ? seats[2].NameLabel : null,
            Player3 = gm.type == MyGameType.local4 ? seats[3].NameLabel : null,
            firstPrizeObject = prizes.First,
            SecondPrizeObject = prizes.Second,
            firstPrizeText = prizes.FirstText,
            secondPrizeText = prizes.SecondText,
            TIPButtonObject = side.TipButton,
            TIPObject = side.TipPanel,
            addedFriendWindow = friends.AddedFriend,
            invitiationDialog = friends.RequestHolder,
            GameFinishWindow = finish,
            ChatButton = chat.Button,
            ChatWindow = chat.Window,
            PlayerInfoWindow = friends.PlayerInfo,
            WinSound = Sound.Named(ArtCatalog.SoundWin),
            myTurnSource = Sound.Named(BoardArt.MyTurnSound),
            oppoTurnSource = Sound.Named(ArtCatalog.SoundOpponentTurn),
        });
        board.Controller.GameGui = gui;
        board.Controller.gUIController = gui.GetComponent<GameGUIController>();
        foreach (var timer in board.Timers)
            if (timer.GetComponent<UpdatePlayerTimer>() is { } t)
            {
                t.GUIController = gui;
                // On one device every seat's ring is this device's own: a run-out passes the turn.
                t.myTimer |= local;
            }
        WireSideControls(side, gui.GetComponent<GameGUIController>()!, () => CloseOverlay(chat, friends));
        WireFinishWindow(finish, gui.GetComponent<GameGUIController>()!);
        chat.Button.GetComponent<Button>()!.onClick.AddListener(gui.GetComponent<GameGUIController>()!.ShowHideChatWindow);
        friends.PlayerInfo.Find("Panel/AddFriendButton")!.GetComponent<Button>()!.onClick.AddListener(gui.GetComponent<GameGUIController>()!.AddFriendButtonClick);
    }
}
