/*
 * Builds the waiting room shown while a match gathers its players, and the two components that run
 * it. The screen is one dimmed root with a panel holding four seats, and over the seats lie an
 * online layer and a same-device layer. Every opponent seat consists of a searching view, a seated
 * view and an invite button at the same place, kept in parallel lists by slot index.
 * ControlAvatars receives all these parts in one view object, and SetMyData then gets the own
 * player's parts along with that controller. The root is hidden at the end and handed to both
 * components and to the caller.
 */
using System.Numerics;
using Quillon.Lobby;
using Quillon.Platform;
using static Quillon.Scenes.SceneParts;
using Quillon.State;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string MatchPlayersObject = "MatchPlayers";

    /// <summary>Centres of the own player and of opponent slots 0, 1 and 2 in the waiting room.</summary>
    public static readonly Vector2[] SeatPositions = [new(-330, -40), new(-110, -40), new(110, -40), new(330, -40)];

    /// <summary>
    /// The waiting room: the own player (match-player panel) and three opponent slots on one panel, the online
    /// parts (entry and winnings, room code, long-wait counter, cancel and private start) and the same-device
    /// header, all wired to <see cref="ControlAvatars"/>.
    /// </summary>
    private static SceneObject BuildWaitingRoom(SceneObject failedWindow)
    {
        // Covers the whole canvas, so the darkened picture added next dims everything behind the
        // panel and stops taps from reaching the menu.
        var root = new SceneObject(WaitingRoomObject) { LocalPosition = Canvas.Center, Size = new(Canvas.Width, Canvas.Height) };
        root.AddComponent<Picture>(p =>
        {
            p.Sprite = Sprite.Named(ArtCatalog.White);
            p.Color = Color.Black.WithAlpha(0.45f);
            p.BlocksTaps = true;
        });
        var panel = Panel("WaitingPanel", root, new(0, 10), new(1000, 560), ArtCatalog.Panel);
        var title = Text("WaitingTitle", panel, new(0, -230), new(700, 56), ControlAvatars.OnlineTitle, 38, Ink, bold: true);

        // The back, cancel and start buttons are made without a working action, since their
        // handlers belong to the controller created further down.
        var (back, _) = ButtonObject("BackButton", panel, new(-450, -230), new(72, 72), ArtCatalog.IconBack, "", 1);

        // Own player.
        var me = new SceneObject("MatchPlayer", panel) { LocalPosition = SeatPositions[0], Size = new(180, 220) };
        Panel("MyFrame", me, new(0, -20), new(150, 150), ArtCatalog.AvatarFrame);
        var myAvatar = Panel("MyAvatar", me, new(0, -20), new(118, 118), ArtCatalog.Avatar(0)).GetComponent<Picture>()!;
        var myName = Text("MyName", me, new(0, 80), new(200, 40), "", 24, Ink, bold: true);

        // Opponent slots: a searching line under every slot, the seated player's frame and picture over it, and an
        // invite control for the owner of a private room.
        var slots = new List<SceneObject>();
        // These lists grow together, one entry per pass of the loop, so index i names the same
        // opponent slot in all of them. Adding to one and not the others would mix up names,
        // pictures and buttons.
        var slotImages = new List<Picture>();
        var slotNames = new List<Label>();
        var searching = new List<SceneObject>();
        var searchingTexts = new List<Label>();
        var invites = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            // Shifted by one because seat 0 is taken: slot 0 sits at x = -110 and slot 2 at x =
            // 330.
            var at = SeatPositions[i + 1];
            // The searching view starts active and the seated view below starts hidden at the same
            // position, so a fresh room shows three open seats.
            var waiting = new SceneObject("Searching" + i, panel) { LocalPosition = at, Size = new(180, 220) };
            Panel("SearchingFrame", waiting, new(0, -20), new(150, 150), ArtCatalog.AvatarFrame, Color.White.WithAlpha(0.35f));
            searchingTexts.Add(Text("SearchingText", waiting, new(0, 80), new(200, 40), "Searching...", 22, Ink.WithAlpha(0.7f)));
            searching.Add(waiting);

            var slot = new SceneObject("Slot" + i, panel) { LocalPosition = at, Size = new(180, 220) };
            Panel("SlotFrame", slot, new(0, -20), new(150, 150), ArtCatalog.AvatarFrame);
            slotImages.Add(Panel("SlotImage" + i, slot, new(0, -20), new(118, 118), ArtCatalog.Avatar(0)).GetComponent<Picture>()!);
            slotNames.Add(Text("SlotName" + i, slot, new(0, 80), new(200, 40), "", 24, Ink, bold: true));
            slot.SetActive(false);
            slots.Add(slot);

            // Sits exactly where the slot's name and the searching line are, 80 below the centre,
            // so it has to stay hidden unless it is to take their place.
            var (invite, _) = ButtonObject("Invite" + i, panel, at + new Vector2(0, 80), new(150, 52), ArtCatalog.Button("blue"), "Invite", 22);
            invite.SetActive(false);
            invites.Add(invite);
        }

        // Online parts.
        var online = new SceneObject("OnlinePanel", panel) { Size = new(1000, 560) };
        var bg = Panel("bg", online, new(0, 60), new(940, 300), ArtCatalog.DarkPanel, Color.White.WithAlpha(0.2f));
        bg.SetActive(false);
        var leftCoins = Panel("LeftCoins", online, new(-250, 130), new(330, 56), ArtCatalog.DarkPanel);
        var betCoin1 = Text("BetCoin1", leftCoins, Vector2.Zero, new(310, 50), "Entry", 24, Cream, bold: true);
        var rightCoins = Panel("RightCoins", online, new(250, 130), new(330, 56), ArtCatalog.DarkPanel);
        var betTotal = Text("BetCoinTotal", rightCoins, Vector2.Zero, new(310, 50), "Win", 24, Gold, bold: true);

        var roomId = Panel("RoomIDObject", online, new(0, -170), new(420, 52), ArtCatalog.Field);
        Text("RoomIDCaption", roomId, new(-120, 0), new(160, 44), "Room code", 22, Ink);
        var roomIdText = Text("RoomIDText", roomId, new(70, 0), new(240, 44), "Fetching...", 26, Ink, bold: true);
        // Hidden at first, with "Fetching..." as its text until a code is put in.
        roomId.SetActive(false);

        // Caption and number meet in the middle: the caption is right-aligned and ends at x = -90
        // + 150 = 60, the number is left-aligned and begins at 122 - 50 = 72. The gap stays 12
        // wide however many digits the counter has.
        var longTime = new SceneObject("LongTimeMessage", online) { LocalPosition = new(0, 180), Size = new(600, 40) };
        var caption = Text("LongTimeCaption", longTime, new(-90, 0), new(300, 40), "Waiting for players", 22, Ink.WithAlpha(0.8f));
        caption.Alignment = TextAlign.Right;
        var longTimeText = Text("LongTimeText", longTime, new(122, 0), new(100, 40), "90", 24, Ink, bold: true);
        longTimeText.Alignment = TextAlign.Left;
        longTime.SetActive(false);

        // This one object fills both CancelButton and cancelGameButton in the view, so hiding it
        // through either field affects both.
        var (cancel, _) = ButtonObject("CancelButton", online, new(-120, 228), new(200, 64), ArtCatalog.Button("red"), "Cancel", 26);
        var (start, _) = ButtonObject("StartButtonPrivate", online, new(120, 228), new(200, 64), ArtCatalog.Button("green"), "Start", 26);
        // Shown in the same area as the entry and winnings panels, so it begins inactive.
        var cantPlay = Text("CantPlayNowOppo", online, new(0, 130), new(700, 50), StaticStrings.cantPlayRightNow, 30, Color.FromBytes(200, 40, 40), bold: true).SceneObject;
        cantPlay.SetActive(false);

        // Same-device header.
        var local = new SceneObject("LocalPanel", panel) { Size = new(1000, 560) };
        Text("LocalTitle", local, new(0, 150), new(700, 50), "local Multiplayer", 30, Ink, bold: true);
        Text("LocalHint", local, new(0, 200), new(700, 40), "Pass the mouse round: every player takes a turn on this screen.", 20, Ink.WithAlpha(0.75f));
        local.SetActive(false);

        // The controllers live on an object that stays active while the screen is hidden.
        var controllers = new SceneObject(MatchPlayersObject) { Size = Vector2.Zero };
        // The component is created only now because its view needs every part built above. It is
        // the target of the button handlers below, so it has to come before them.
        var waitingRoom = controllers.AddComponent<ControlAvatars>(c =>
        {
            // The failure text is looked up by name inside the window passed in, first
            // "FailedPanel" and then "FailedText". A missing or renamed object there throws while
            // this screen is built. The two similar canvas fields are the two layers:
            // matchPlayersCanvas is the online one, matchPlayersCanvas_____ the same-device one.
            c.view = new WaitingRoomView
            {
                playerJoin = Sound.Named(ArtCatalog.SoundClick),
                playerLeft = Sound.Named(ArtCatalog.SoundPlayerLeft),
                FailedToJoinRoomWindow = failedWindow,
                failedText = failedWindow.Find("FailedPanel")!.Find("FailedText")!.GetComponent<Label>(),
                CancelButton = cancel,
                cancelGameButton = cancel,
                startButtonPrivate = start.GetComponent<Button>(),
                RoomIDObject = roomId,
                RoomIDText = roomIdText,
                OppoProgressBar = searching,
                titleText = title,
                searchingTexts = searchingTexts,
                bg = bg,
                OppoAvatar = slots,
                OppoAvatarImage = slotImages,
                OppoName = slotNames,
                InviteToJoinButtons = invites,
                screenRoot = root,
                matchPlayersCanvas = online,
                matchPlayersCanvas_____ = local,
                cantPlayNowOppo = cantPlay,
                leftcoins = leftCoins,
                rightCoins = rightCoins,
                longTimeMessage = longTime,
                longTimeText = longTimeText,
                bet_coin1 = betCoin1,
                bet_coinTotal = betTotal,
            };

        });
        // Cancel and back lead to different controller methods, so the two are not interchangeable
        // although both leave the wait.
        cancel.GetComponent<Button>()!.onClick.AddListener(waitingRoom.cancelMatching);
        start.GetComponent<Button>()!.onClick.AddListener(waitingRoom.StartGamePrivate);
        back.GetComponent<Button>()!.onClick.AddListener(waitingRoom.CancelWaitingForPlayer);

        // Added after ControlAvatars because it keeps a reference to it. It also gets the back
        // button and the root.
        controllers.AddComponent<SetMyData>(s =>
        {
            s.avatar = myAvatar;
            s.name = myName;
            s.controlAvatars = waitingRoom;
            s.backButton = back;
            s.matchCanvas = root;
        });
        // Hidden last, once everything is wired; the controllers are not children of the root and
        // so remain active.
        root.SetActive(false);
        return root;
    }
}
