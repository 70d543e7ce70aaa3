/*
 * Assembles one corner seat of the game screen. BuildSeat expects a finished board: it creates the
 * frame, avatar, badges and chat bubble, and takes over the board's existing timer, dice and pawns
 * of the same index, moving or restyling them. The frame's PlayerAvatarController receives the
 * name, avatar, ring and badges, while the returned SeatObjects carry what Build hands to the
 * match controller.
 */
using System.Numerics;
using Quillon.Account;
using Quillon.Board;
using Quillon.Match;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class GameScene
{
    /// <summary>The objects of one seat that the match controller is wired to.</summary>
    private sealed record SeatObjects(
        SceneObject Frame,
        SceneObject AvatarButton,
        Label NameLabel,
        SceneObject ChatBubble,
        SceneObject ChatBubbleText,
        SceneObject ChatBubbleImage,
        Picture DicePlate);

    /// <summary>
    /// Seats 1 and 2 have their avatars at y 122, seats 0 and 3 at y 598, and y grows downwards.
    /// </summary>
    private static bool IsTopSeat(int seat) => seat is 1 or 2;

    /// <summary>
    /// The seat number s must be 0 to 3, as it indexes the position arrays and the board's lists as
    /// well as naming the objects.
    /// </summary>
    private static SeatObjects BuildSeat(int s, BoardScene board)
    {
        var frame = new SceneObject("Player" + s) { LocalPosition = AvatarPositions[s], Size = new(170, 200) };
        var main = new SceneObject("MainObject" + s, frame) { Size = new(132, 132) };

        // The turn ring goes round the avatar.
        var timer = board.Timers[s];
        // Reparenting comes first because the position below is relative to the new parent. At 150
        // wide, the ring shows 11 units beyond the 128 wide rim on either side.
        timer.SetParent(main);
        timer.LocalPosition = Vector2.Zero;
        timer.Size = new(150, 150);

        // The rim shows the colour the seat plays.
        var (colours, _) = BoardColouring.For(Mainmenumanager.selectColor);
        Panel("Rim" + s, main, Vector2.Zero, new(128, 128), ArtCatalog.AvatarFrameOf(colours[s]));
        var avatar = Panel("Avatar" + s, main, Vector2.Zero, new(98, 98), ArtCatalog.Avatar(s));
        avatar.GetComponent<Picture>()!.PreserveAspect = true;
        avatar.AddComponent<Button>();

        var name = Text("Name" + s, frame, new(0, 86), new(190, 30), "", 22, Color.White, bold: true);
        name.Outline = true;
        name.OutlineColor = Color.FromBytes(0, 0, 0, 140);

        var crown = Panel("Crown" + s, frame, new(0, -74), new(72, 56), ArtCatalog.Crown);
        crown.SetActive(false);

        var place = Panel("Place" + s, frame, new(50, 44), new(54, 60), ArtCatalog.PlaceBadge(1));
        place.SetActive(false);

        var left = Panel("Left" + s, main, Vector2.Zero, new(110, 40), ArtCatalog.DarkPanel);
        Text("Text", left, Vector2.Zero, new(110, 40), "LEFT", 22, Color.White, bold: true);
        left.SetActive(false);

        frame.AddComponent<PlayerAvatarController>(c =>
        {
            c.Name = name;
            c.Avatar = avatar.GetComponent<Picture>();
            c.Timer = timer;
            c.leftRoomObject = left;
            c.MainObject = main;
            c.Crown = crown;
            c.Position = place.GetComponent<Picture>();
            // Index 0 holds the badge for place 1 and index 3 the one for place 4, so a place
            // counted from 1 needs 1 subtracted.
            c.PositionSprites = [.. Enumerable.Range(1, 4).Select(k => Sprite.Named(ArtCatalog.PlaceBadge(k)))];
            c.PlayerLeftRoomAudio = Sound.Named(ArtCatalog.SoundPlayerLeft);
        });

        // Chat bubbles open over the board's edge beside the seat's dice, clear of the side panels and buttons.
        bool leftSide = s is 0 or 1;
        // The offset points inwards: seat 0 at (96, 598) gets its bubble at (386, 548), and seat 2
        // at (1184, 122) gets it at (894, 172).
        var bubble = Panel("ChatBubble" + s, frame, new(leftSide ? 290 : -290, IsTopSeat(s) ? 50 : -50), new(200, 76), ArtCatalog.Panel);
        var bubbleText = new SceneObject("Text", bubble) { Size = new(184, 64) };
        bubbleText.AddComponent<Label>(l => { l.FontSize = 20; l.Color = Ink; });
        var bubbleImage = Panel("Image", bubble, Vector2.Zero, new(72, 72), ArtCatalog.Emoji(0));
        bubbleImage.SetActive(false);
        MessageBubble.AddStates(bubble.AddComponent<SpriteAnimator>());
        bubble.AddComponent<MessageBubble>();
        bubble.SetActive(false);

        var dice = board.Dice[s];
        // DicePositions are canvas coordinates and the dice are not moved under the seat's frame,
        // so the world position is set here.
        dice.WorldPosition = DicePositions[s];
        var plate = dice.Find("plate")!.GetComponent<Picture>()!;
        // A plain rounded plate, tinted with the seat's colour by the match controller.
        plate.Sprite = null;
        plate.CornerRadius = 18;

        // A pawn without one of these children is passed over. Build later puts the same two
        // children into the match controller's colour lists, which is why they get tintable
        // sprites.
        foreach (var pawn in board.Pawns[s])
        {
            if (pawn.Find("pawnTop")?.GetComponent<Picture>() is { } top)
                top.Sprite = Sprite.Named(ArtCatalog.PawnTintable);
            if (pawn.Find("pawnTopMultiple")?.GetComponent<Picture>() is { } joint)
                joint.Sprite = Sprite.Named(ArtCatalog.PawnJointTintable);
        }

        return new SeatObjects(frame, avatar, name, bubble, bubbleText, bubbleImage, plate);
    }
}
