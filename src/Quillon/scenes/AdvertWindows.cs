/*
 * Builds the advert objects in code and answers questions about the back key. Ensure makes one
 * tree: a holder carrying the Admob controller, below it the advert window with its AdvertPlayer,
 * and beside that window the reward panel. The five creative methods each start from Creative and
 * fill the stage with pictures, and the player receives the resulting objects as an array. Nothing
 * is stored here; the other methods find the tree again through Admob.Instance.
 */
using System.Numerics;
using Quillon.Board;
using Quillon.Platform;
using Quillon.Wallet;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

/// <summary>
/// The adverts' objects, kept across scene loads and drawn over every scene: <see cref="Admob"/>, the advert player's
/// window with one creative per house advert (built from the game's own art) and the reward panel.
/// </summary>
public static class AdvertWindows
{
    private static readonly Color Ink = Color.FromBytes(40, 34, 52);
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);

    /// <summary>The device's advert controller, made with its windows unless it stands already.</summary>
    public static Admob Ensure()
    {
        // The pattern fails both for a missing controller and for one whose object is being
        // destroyed, so either case builds a new tree.
        if (Admob.Instance is { SceneObject.IsDestroying: false } existing)
            return existing;
        // The holder sits at the canvas centre, so the positions of its children are offsets from
        // there.
        var holder = new SceneObject("Adverts") { LocalPosition = Canvas.Center, Size = new(Canvas.Width, Canvas.Height) };
        var window = new SceneObject(MenuScene.AdvertWindowObject, holder) { Size = holder.Size };
        window.AddComponent<Picture>(p => { p.Sprite = Sprite.Named(ArtCatalog.White); p.Color = Color.Black.WithAlpha(0.9f); p.BlocksTaps = true; });
        var screen = Panel("AdvertScreen", window, Vector2.Zero, new(980, 600), ArtCatalog.Panel, Color.FromBytes(58, 40, 112));
        Text("AdvertBadge", screen, new(-400, -262), new(140, 30), "Advert", 18, Color.White.WithAlpha(0.6f), bold: true);
        // The stage spans x from -440 to 20 on the screen and the texts start at 40, which leaves
        // a gap of 20 between picture and words.
        var stage = new SceneObject("AdvertStage", screen) { LocalPosition = new(-210, 10), Size = new(460, 440) };
        // The array order is quick mode, master mode, tournaments, private rooms, dice shop, at
        // indices 0 to 4. All arrive inactive, so none shows until it is switched on.
        SceneObject?[] creatives = [QuickMode(stage), MasterMode(stage), Tournaments(stage), PrivateRooms(stage), DiceShop(stage)];
        var title = Text("AdvertTitle", screen, new(250, -120), new(420, 70), "", 48, Gold, bold: true);
        title.Outline = true;
        var text = Text("AdvertText", screen, new(250, 0), new(420, 140), "", 26, Color.White);
        text.Wrap = true;
        var countdown = Text("AdvertCountdown", screen, new(250, 200), new(420, 40), "", 24, Color.White.WithAlpha(0.85f), bold: true);
        // The button's outer edges lie at 488 and -298, two units inside the corner of the 980 by
        // 600 screen.
        var (_, close) = ButtonObject("AdvertClose", screen, new(456, -266), new(64, 64), ArtCatalog.IconClose, "");
        var player = window.AddComponent<AdvertPlayer>(a =>
        {
            a.window = window;
            a.title = title;
            a.text = text;
            a.countdown = countdown;
            a.closeButton = close;
            a.creatives = creatives;
        });
        // The player needs the button and the button needs the player, so the listener is added
        // once both exist.
        close.onClick.AddListener(player.Close);
        // Only the window is switched off. The holder stays active, and with it the object that
        // carries Admob.
        window.SetActive(false);

        // A child of the holder rather than of the window, so it can be shown while the window is
        // hidden.
        var reward = Panel(MenuScene.RewardPanelObject, holder, new(0, -200), new(560, 110), ArtCatalog.Panel);
        Panel("RewardCoin", reward, new(-220, 0), new(64, 64), ArtCatalog.Coin);
        var rewardText = Text("RewardText", reward, new(30, 0), new(440, 90), "", 28, Ink, bold: true);
        rewardText.Wrap = true;
        reward.SetActive(false);
        return holder.AddComponent<Admob>(a =>
        {
            a.RewardPanel = reward;
            a.rewardText = rewardText;
            a.player = player;
        });
    }

    /// <summary>The back key of this frame belongs to an advert: one is playing, or Escape has just ended one.</summary>
    public static bool TookBackKey(Device device) =>
        Admob.Instance?.player is { } player && (player.IsPlaying || player.EscapeFrame == device.FrameCount);

    /// <summary>The advert window, while which the back key belongs to the advert (it ends it early).</summary>
    public static IEnumerable<SceneObject> Playing()
    {
        // Gives one object or none and does not look at IsPlaying, so the window is returned while
        // hidden as well. The check runs when the sequence is enumerated, not when the method is
        // called.
        if (Admob.Instance?.player?.window is { } window)
            yield return window;
    }

    private static SceneObject Creative(SceneObject stage, string name)
    {
        // Takes the full stage size at the stage's centre, so the callers' positions are offsets
        // from the middle of the stage.
        var o = new SceneObject(name, stage) { Size = stage.Size };
        o.SetActive(false);
        return o;
    }

    private static SceneObject QuickMode(SceneObject stage)
    {
        var o = Creative(stage, "AdvertQuick");
        // The board comes first because later siblings are drawn in front of it.
        Panel("QuickBoard", o, Vector2.Zero, new(400, 400), BoardArt.Board);
        Panel("QuickPawn", o, new(0, -40), new(96, 126), BoardArt.Pawn(BoardColor.Red));
        Panel("QuickStar", o, new(70, -110), new(80, 80), ArtCatalog.Star);
        return o;
    }

    private static SceneObject MasterMode(SceneObject stage)
    {
        var o = Creative(stage, "AdvertMaster");
        Panel("MasterBoard", o, Vector2.Zero, new(400, 400), BoardArt.Board, Color.White.WithAlpha(0.5f));
        Panel("MasterJoint", o, new(-40, 0), new(150, 150), BoardArt.PawnJoint(BoardColor.Blue));
        Panel("MasterLock", o, new(80, -60), new(80, 90), BoardArt.Lock);
        Panel("MasterRival", o, new(110, 90), new(80, 105), BoardArt.Pawn(BoardColor.Yellow));
        return o;
    }

    private static SceneObject Tournaments(SceneObject stage)
    {
        var o = Creative(stage, "AdvertTournaments");
        Panel("TournamentGlow", o, new(0, -30), new(380, 380), ArtCatalog.Glow, Gold);
        Panel("TournamentTrophy", o, new(0, -40), new(220, 240), ArtCatalog.Trophy);
        // The trophy covers y from -160 to 80 and the pile 45 to 235, so the pile, added later,
        // overlaps it by 35.
        Panel("TournamentCoins", o, new(0, 140), new(300, 190), ArtCatalog.CoinPile);
        return o;
    }

    private static SceneObject PrivateRooms(SceneObject stage)
    {
        var o = Creative(stage, "AdvertPrivate");
        for (int i = 0; i < 4; i++)
        {
            // The angles -45, 45, 135 and 225 degrees at radius 120 give the corners of a square,
            // moved by -30 in y. For i = 0 that is about (85, -115), for i = 1 about (85, 55).
            // Neighbours are 170 apart, so the 140-wide frames do not touch.
            var at = new Vector2(MathF.Cos(i * MathF.PI / 2 - MathF.PI / 4), MathF.Sin(i * MathF.PI / 2 - MathF.PI / 4)) * 120 + new Vector2(0, -30);
            // Picks avatars 3, 7, 11 and 15; the frame added next is larger by 10 on each side.
            Panel("PrivateAvatar" + i, o, at, new(120, 120), ArtCatalog.Avatar(3 + i * 4));
            Panel("PrivateFrame" + i, o, at, new(140, 140), ArtCatalog.AvatarFrame);
        }
        var code = Panel("PrivateCode", o, new(0, 190), new(300, 60), ArtCatalog.Field);
        Text("PrivateCodeText", code, Vector2.Zero, new(280, 50), "4 8 1 5 1 6 2 3", 30, Ink, bold: true);
        return o;
    }

    private static SceneObject DiceShop(SceneObject stage)
    {
        var o = Creative(stage, "AdvertDice");
        // The grid below has three columns and takes its row from the integer division i / 3. For
        // i = 4 the tile lies at (0, 70) with skin 12 and second argument 5. Six entries fill two
        // rows and keep that argument within 1 to 6.
        int[] skins = [1, 3, 5, 9, 12, 17];
        for (int i = 0; i < skins.Length; i++)
            Panel("AdvertSkin" + i, o, new(-130 + i % 3 * 130, -70 + i / 3 * 140), new(120, 120), BoardArt.DiceSkinFace(skins[i], i + 1));
        return o;
    }
}
