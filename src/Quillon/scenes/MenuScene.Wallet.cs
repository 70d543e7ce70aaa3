/*
 * Builds the dock along the menu's lower edge and the windows it opens: wheel, free dice, chest,
 * dice shop and deposit, plus the notice used for sharing. BuildWallet creates the windows in an
 * order that lets later ones use earlier ones, and ties them to the dock buttons by position in
 * the Dock table. Each window builder makes its controls, adds a game or shop component, and fills
 * in the fields of that component as the parts become available. The wheel, the free dice and the
 * chest share one advert object, which their second-try panels use. Share buttons are added to the
 * invite code and the room code only if those fields can be found, so the player card and the
 * waiting room should be built before this runs.
 */
using System.Globalization;
using System.Numerics;
using Quillon.Account;
using Quillon.Board;
using Quillon.Platform;
using Quillon.Wallet;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class MenuScene
{
    public const string WheelWindowObject = "WheelWindow";
    public const string WheelCircleObject = "WheelCircle";
    public const string WheelRewardObject = "WheelReward";
    public const string WheelAdsObject = "WheelAds";
    public const string FreeDiceWindowObject = "FreeDiceWindow";
    public const string FreeDiceObject = "FreeDice";
    public const string FreeDiceAdsObject = "FreeDiceAds";
    public const string ChestWindowObject = "ChestWindow";
    public const string ChestAdsObject = "ChestAds";
    public const string ShopWindowObject = "DiceShopWindow";
    public const string InsufficientBalanceObject = "Insufficent_balance";
    public const string DepositWindowObject = "DepositWindow";
    public const string ShareNoticeObject = "ShareNotice";
    public const string AdvertWindowObject = "AdvertWindow";
    public const string RewardPanelObject = "RewardPanel";

    /// <summary>The dock's buttons: object name, caption, colour, icon.</summary>
    private static readonly (string Name, string Caption, string Color, string Icon)[] Dock =
    [
        ("WheelButton", "Fortune wheel", "purple", ArtCatalog.Wheel),
        ("FreeDiceButton", "Free dice", "blue", BoardArt.DiceFace(5)),
        ("ChestButton", "Chest", "orange", ArtCatalog.Chest),
        ("ShopButton", "Dice shop", "red", BoardArt.DiceSkinFace(3, 6)),
        ("AddCoinsButton", "Add coins", "green", ArtCatalog.IconAddCoins),
        ("ShareAppButton", "Share Quillon", "blue", ArtCatalog.IconShare),
    ];

    /// <summary>
    /// The wallet along the menu's bottom edge: the fortune wheel, the free dice, the chest, the dice shop, adding
    /// coins and sharing the game; the share of the invite code and of a room code; the adverts kept across scenes.
    /// Returns the windows the back key closes.
    /// </summary>
    private static List<SceneObject> BuildWallet(Mainmenumanager main)
    {
        // Fetched before any window because the wheel, dice and chest builders capture it in their
        // advert handlers.
        var admob = AdvertWindows.Ensure();
        var dock = new SceneObject("WalletDock") { LocalPosition = new(640, 688), Size = new(1252, 60) };
        var buttons = new Button[Dock.Length];
        for (int i = 0; i < Dock.Length; i++)
        {
            var (name, caption, color, icon) = Dock[i];
            // Centres the row: 2.5 is the middle of the indexes 0 to 5, so the buttons run from x
            // = -517.5 to 517.5, 207 apart. A seventh entry in the table would need a new middle
            // and a smaller spacing.
            var (o, button) = ButtonObject(name, dock, new((i - 2.5f) * 207, 0), new(198, 56), ArtCatalog.Button(color), caption, 21);
            // Moves the caption to the right to leave room for the icon at the button's left end.
            o.Find("Text")!.LocalPosition = new(20, 0);
            Panel(name + "Icon", o, new(-74, -2), new(40, 40), icon).GetComponent<Picture>()!.PreserveAspect = true;
            buttons[i] = button;
        }

        var notice = BuildShareNotice();
        var wheelWindow = BuildWheel(admob);
        // The indexes from here on follow the order of the Dock table: 0 wheel, 1 free dice, 2
        // chest, 3 shop, 4 deposit, 5 share. Reordering the table without changing them would give
        // buttons the wrong action.
        buttons[0].onClick.AddListener(() => Ui.ShowWindow(wheelWindow));
        var (diceWindow, dice) = BuildFreeDice(admob);
        // Unlike the wheel, this game has a step of its own to run at each opening, so adss is
        // called right after the window is shown.
        buttons[1].onClick.AddListener(() =>
        {
            Ui.ShowWindow(diceWindow);
            dice.adss();
        });
        // The box itself is dropped here, because the dock opens the chest through its controller.
        // The main menu gets that controller too, so it can open the chest without a tap.
        var (_, chestAds, chest) = BuildChest(admob);
        main.chestBox = chest;
        buttons[2].onClick.AddListener(chest.Box_open);
        // Must come before the shop, whose not-enough-coins notice leads to this window.
        var deposit = BuildDeposit();
        var shop = BuildShop(deposit);
        buttons[3].onClick.AddListener(() => Ui.ShowWindow(shop));
        buttons[4].onClick.AddListener(() => Ui.ShowWindow(deposit));
        dock.AddComponent<Sharebutton>(s =>
        {
            s.shareBtn = buttons[5];
            s.notice = notice;
        });

        // The invite code on the player's card and the waiting room's code share too.
        if (SceneObject.Find("ReferralField") is { } field)
        {
            // Made a sibling of the code field, so the field's own position plus 124 places it
            // just to the right in the same coordinates.
            var (_, share) = ButtonObject("ShareInviteButton", field.Parent, field.LocalPosition + new Vector2(124, 0), new(36, 36), ArtCatalog.IconShare, "");
            field.Parent!.AddComponent<InviteRefer>(r =>
            {
                r.shareBtn = share;
                // If the code label is not found the field becomes null instead of this line
                // throwing, so the menu is still built.
                r.RoomIDText = field.Find(ReferralTextObject)?.GetComponent<Label>();
                r.notice = notice;
            });
        }
        if (SceneObject.Find("RoomIDObject") is { } room)
        {
            // A child of the room code field this time, so it shows and hides with it. The field
            // is 420 wide and ends at x = 210; the button spans 216 to 264, just outside.
            var (_, share) = ButtonObject("ShareRoomCodeButton", room, new(240, 0), new(48, 48), ArtCatalog.IconShare, "");
            room.AddComponent<sharecode>(r =>
            {
                r.shareBtn = share;
                r.RoomIDText = room.Find("RoomIDText")?.GetComponent<Label>();
                r.notice = notice;
            });
        }
        // The card with the chest prize is left out, so the back key does not count it as a
        // window; the panel for a second opening is included.
        return [wheelWindow, diceWindow, chestAds, shop, deposit];
    }

    /// <summary>
    /// The single notice shared by the dock's share button, the invite code and the room code. It
    /// has no parent, so it belongs to none of the windows, and it stays hidden until one of them
    /// uses it. Its mail button calls back into the notice.
    /// </summary>
    private static ShareNotice BuildShareNotice()
    {
        var toast = Panel(ShareNoticeObject, null, new(640, 612), new(440, 64), ArtCatalog.DarkPanel);
        var caption = Text("ShareNoticeText", toast, new(-110, 0), new(180, 48), ShareSheet.Copied, 26, Gold, bold: true);
        var (_, mail) = ButtonObject("ShareMailButton", toast, new(92, 0), new(220, 48), ArtCatalog.Button("blue"), "Send by e-mail", 20);
        var notice = toast.AddComponent<ShareNotice>(n =>
        {
            n.caption = caption;
            n.mailButton = mail;
        });
        mail.onClick.AddListener(notice.Mail);
        toast.SetActive(false);
        return notice;
    }

    /// <summary>The wheel window: the wheel with its pointer and eight labels, the spin control, the amount won, the second-spin panel.</summary>
    private static SceneObject BuildWheel(Admob admob)
    {
        var panel = MenuWindow(WheelWindowObject, new(860, 620), "Fortune wheel");
        var circle = Panel(WheelCircleObject, panel, new(-190, 24), new(470, 470), ArtCatalog.Wheel);
        Panel("WheelPointer", panel, new(-190, -226), new(54, 72), ArtCatalog.WheelPointer);
        // Created before the labels and buttons because the sector callbacks and the spin button
        // refer to it; its remaining fields are set at the end of the method.
        var w = panel.AddComponent<wheel>(w =>
        {
            w.Circle = circle;
            w.WinSound = Sound.Named(ArtCatalog.SoundWin);
        });
        int n = ArtCatalog.WheelSectors;
        for (int k = 0; k < n; k++)
        {
            // Mirrors the sector's angle, so the label lies where the wheel must turn back from to
            // bring that sector to the pointer. A sector angle of 90 becomes 270 here.
            float at = 360 - wheel.SectorAngle(k, n);
            float a = at * MathF.PI / 180f;
            // Measures the angle from the top, with y growing downwards: 0 gives (0, -150), right
            // at the top, and 270 gives (-150, 0), at the left. The label is a child of the circle
            // and so turns along with it.
            var label = Text("WheelSector" + k, circle, new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 150, new(120, 44), "", 30, Color.White, bold: true);
            label.SceneObject.Rotation = at;
            label.Outline = true;
            label.OutlineColor = Color.Black.WithAlpha(0.55f);
            label.Wrap = false;
            var sector = new FortuneWheelSector { ValueTextObject = label };
            // The reward text is read when the callback runs, so it can be filled in after
            // building. NumberStyles.None accepts digits alone: "100" pays 100, while an empty
            // text, "-5", " 50" or a number too large for an int pays 0.
            sector.RewardCallback = () => w.RewardCoins(int.TryParse(sector.RewardValue, NumberStyles.None, CultureInfo.InvariantCulture, out var v) ? v : 0);
            // Added in the order of k, so the list index matches the sector whose angle placed the
            // label.
            w.Sectors.Add(sector);
        }

        Text("WheelHeadline", panel, new(220, -200), new(360, 80), "Spin the wheel and win coins!", 30, Ink, bold: true).Wrap = true;
        Text("WheelHint", panel, new(220, -140), new(360, 50), "One free spin each time you open the menu.", 19, Ink.WithAlpha(0.7f)).Wrap = true;
        var img = Panel("WheelRewardCoins", panel, new(220, -56), new(220, 140), ArtCatalog.CoinPile);
        var reward = Text(WheelRewardObject, panel, new(220, 50), new(340, 70), "", 58, Gold, bold: true);
        reward.Outline = true;
        reward.OutlineColor = Violet;
        var spin = ActionButton("SpinButton", panel, new(220, 150), new(260, 84), "green", "SPIN", w.spin, 40);
        var notice = Text("WheelNotice", panel, new(220, 232), new(380, 60), "", 19, Refusal, bold: true);
        notice.Wrap = true;

        // Made after the other controls so that it lies over them. Its confirm shows the advert
        // first and then tells the wheel to go on.
        var ads = SecondTry(panel, WheelAdsObject, "Spin again?", "Watch a short advert and the wheel is yours again.", () =>
        {
            admob.ShowInterstitial();
            w.ok();
        });
        // The wheel gets these parts only now, as the spin button and the panel could not be made
        // before the wheel itself. Nothing may call spin until they are set.
        w.ads = ads;
        w.rewards = reward;
        w.img = img;
        w.spinButton = spin;
        w.notice = notice;
        return panel;
    }

    /// <summary>A panel over a window offering another try after an advert; its confirm runs <paramref name="confirm"/>.</summary>
    private static SceneObject SecondTry(SceneObject parent, string name, string title, string text, Action confirm)
    {
        // As large as its parent and blocking taps, so the game underneath cannot be used while
        // the offer is open.
        var ads = new SceneObject(name, parent) { Size = parent.Size };
        ads.AddComponent<Picture>(p =>
        {
            p.Sprite = Sprite.Named(ArtCatalog.White);
            p.Color = Color.Black.WithAlpha(0.35f);
            p.BlocksTaps = true;
        });
        var box = Panel(name + "Box", ads, Vector2.Zero, new(520, 280), ArtCatalog.Panel);
        Text(name + "Title", box, new(0, -80), new(460, 50), title, 34, Ink, bold: true);
        Text(name + "Text", box, new(0, -16), new(440, 64), text, 21, Ink.WithAlpha(0.8f)).Wrap = true;
        // The button only runs the action passed in; closing the panel after that is left to the
        // action, whereas Later hides it directly.
        ActionButton(name + "Ok", box, new(-116, 80), new(210, 64), "orange", "Watch advert", confirm, 23);
        ActionButton(name + "Later", box, new(116, 80), new(210, 64), "grey", "Later", () => ads.SetActive(false), 23);
        ads.SetActive(false);
        return ads;
    }

    /// <summary>The free-dice window: six numbers to guess, the dice to tap, the result, the second-try panel.</summary>
    private static (SceneObject Window, freediceshot Game) BuildFreeDice(Admob admob)
    {
        var panel = MenuWindow(FreeDiceWindowObject, new(780, 560), "Free dice");
        Text("FreeDiceHint", panel, new(0, -196), new(700, 40), "Guess the number, then tap the dice. A right guess wins 100 coins!", 22, Ink, bold: true);
        // Groups the six number buttons and their prompt under one object, so the game can show or
        // hide them in one step.
        var numbers = new SceneObject("NumberPanel", panel) { LocalPosition = new(-180, 10), Size = new(330, 230) };
        var prompt = Text("NumberCaption", numbers, new(0, -96), new(330, 30), freediceshot.PickPrompt, 22, Ink.WithAlpha(0.8f));
        var guessBox = Panel("FreeDiceGuessBox", panel, new(-180, 152), new(200, 56), ArtCatalog.Field);
        Text("FreeDiceGuessCaption", guessBox, new(-42, 0), new(100, 40), "Guess", 20, Ink.WithAlpha(0.7f));
        var numb = Text("FreeDiceGuess", guessBox, new(50, 0), new(80, 48), "--", 32, Violet, bold: true);

        var die = Panel(FreeDiceObject, panel, new(190, 0), new(170, 170), BoardArt.DicePlate(BoardColor.Blue));
        var face = Panel("FreeDiceFace", die, Vector2.Zero, new(140, 140), BoardArt.DiceFace(6));
        // Lies exactly over the still face with the same size. It starts hidden, and the game
        // switches between the two through the view.
        var rolling = Panel("FreeDiceRolling", die, Vector2.Zero, new(140, 140), BoardArt.DiceRolling(0));
        // The frames are the rolling sprites from 0 to DiceRollingFrames - 1, and without looping
        // the roll plays once and ends.
        rolling.AddComponent<SpriteAnimator>().AddState(AnimationState.FromFrames("RollDiceAnimation",
            [.. Enumerable.Range(0, BoardArt.DiceRollingFrames).Select(i => Sprite.Named(BoardArt.DiceRolling(i)))], BoardArt.DiceRollingFrameTime, loop: false));
        rolling.AddComponent<DiceController2>();
        rolling.AddComponent<freediceController>(c => c.mainDice = panel);
        rolling.SetActive(false);
        // The button sits on the plate, so the whole 170 by 170 square takes the tap and not only
        // the face.
        var tap = die.AddComponent<Button>();
        var coins = Panel("FreeDiceCoins", panel, new(190, 120), new(200, 128), ArtCatalog.CoinPile);

        var result = Panel("FreeDiceResult", panel, new(0, 226), new(600, 64), ArtCatalog.DarkPanel);
        var heading = Text("FreeDiceHeading", result, new(-124, 0), new(200, 48), "", 26, Gold, bold: true);
        heading.Alignment = TextAlign.Right;
        var line = Text("FreeDiceLine", result, new(148, 0), new(320, 48), "", 24, Cream, bold: true);
        line.Alignment = TextAlign.Left;
        var notice = Text("FreeDiceNotice", panel, new(190, -120), new(360, 60), "", 19, Refusal, bold: true);
        notice.Wrap = true;

        // The face sprites are made for 1 to 6 but stored from index 0, so a rolled value v has
        // its picture at v - 1. The game is created after its parts, because the view takes them
        // all at once.
        var game = panel.AddComponent<freediceshot>(g => g.view = new FreeDiceView
        {
            diceValueSprites = [.. Enumerable.Range(1, 6).Select(v => Sprite.Named(BoardArt.DiceFace(v)))],
            diceValueObject = face.GetComponent<Picture>(),
            diceAnim = rolling.GetComponent<SpriteAnimator>(),
            button = tap,
            coinsanime1 = result,
            winText = heading,
            CoinsText = line,
            numb = numb,
            coinsanime = coins,
            NumberPanel = numbers,
            diceSound = Sound.Named(BoardArt.RollSound),
            notice = notice,
            prompt = prompt,
        });
        tap.onClick.AddListener(game.RollDice);
        // The game has one method without arguments for each number, so this array turns a
        // position into a method: index 0 is the guess 1, index 5 the guess 6.
        Action[] pick = [game.number1, game.number2, game.number3, game.number4, game.number5, game.number6];
        // Three buttons to a row, 104 apart, with rows 96 apart. Index 4, the number 5, lands at x
        // = 0, y = 76. pick[i] is read while the button is made, so no copy of i is needed here.
        for (int i = 0; i < 6; i++)
            ActionButton("Number" + (i + 1), numbers, new(-104 + (i % 3) * 104, -20 + (i / 3) * 96), new(88, 80), "orange",
                (i + 1).ToString(CultureInfo.InvariantCulture), pick[i], 38);
        game.ads = SecondTry(panel, FreeDiceAdsObject, "Another try?", "Watch a short advert and guess again.", () =>
        {
            admob.ShowInterstitial();
            game.Ok();
        });
        // The result bar and the coins are outcomes of a roll, so both wait hidden until the game
        // shows them.
        result.SetActive(false);
        coins.SetActive(false);
        return (panel, game);
    }

    /// <summary>
    /// The chest: the opened chest with its prize, a card over the lower part of the leaderboard that takes no taps
    /// (it opens by itself for a new account and after a won match, while the player may already be busy), and the
    /// panel before a second opening.
    /// </summary>
    private static (SceneObject Box, SceneObject Ads, ChestBox Chest) BuildChest(Admob admob)
    {
        // A bare panel without a parent, placed directly on the screen, instead of a MenuWindow
        // that would bring a window's behaviour with it.
        var panel = Panel(ChestWindowObject, null, new(1110, 500), new(290, 260), ArtCatalog.Panel);
        var ribbon = Panel("ChestRibbon", panel, new(0, -126), new(250, 64), ArtCatalog.Ribbon);
        Text("ChestTitle", ribbon, new(0, -5), new(220, 44), "Treasure chest", 24, Color.White, bold: true).Outline = true;
        Panel("ChestGlow", panel, new(0, -22), new(190, 190), ArtCatalog.Glow, Gold.WithAlpha(0.8f));
        Panel("ChestPicture", panel, new(0, -22), new(160, 140), ArtCatalog.ChestOpen);
        var prize = Text("ChestPrize", panel, new(0, 76), new(260, 56), "", 46, Gold, bold: true);
        prize.Outline = true;
        prize.OutlineColor = Violet;
        // Shares its place with the prize, so text in both at once would overlap.
        var notice = Text("ChestNotice", panel, new(0, 76), new(260, 70), "", 17, Refusal, bold: true);
        notice.Wrap = true;
        panel.SetActive(false);
        // The controller lives on its own object because the card is hidden most of the time; it
        // can then open the card from the inactive state.
        var holder = new SceneObject("ChestBoxController");
        var chest = holder.AddComponent<ChestBox>(c =>
        {
            c.box = panel;
            c.prize = prize;
            c.notice = notice;
        });
        // Ui.Window hands back the inner panel, and the whole window is its parent. That is why
        // Later hides ads.Parent and why the controller below receives the parent: hiding the
        // panel alone would leave the rest of the window on screen.
        var ads = Ui.Window(ChestAdsObject, new(520, 280), Sprite.Named(ArtCatalog.Panel));
        Text("ChestAdsTitle", ads, new(0, -80), new(460, 50), "Open it again?", 34, Ink, bold: true);
        Text("ChestAdsText", ads, new(0, -16), new(440, 64), "Watch a short advert and the chest opens once more.", 21, Ink.WithAlpha(0.8f)).Wrap = true;
        ActionButton("ChestAdsOk", ads, new(-116, 80), new(210, 64), "orange", "Watch advert", () =>
        {
            admob.ShowInterstitial();
            chest.ads();
        }, 23);
        ActionButton("ChestAdsLater", ads, new(116, 80), new(210, 64), "grey", "Later", () => ads.Parent!.SetActive(false), 23);
        chest.adss = ads.Parent;
        return (panel, ads, chest);
    }

    /// <summary>The dice shop: eighteen skins with their prices, the purchase banner and panel, the not-enough-coins notice.</summary>
    private static SceneObject BuildShop(SceneObject deposit)
    {
        var panel = MenuWindow(ShopWindowObject, new(1060, 640), "Dice shop");
        // Comes first because the handlers of the skin cells call it and the loop fills its
        // arrays.
        var shop = panel.AddComponent<shop_dice>();
        Text("ShopHint", panel, new(0, -262), new(900, 34), "Your dice in every match wears the skin you bought last.", 21, Ink.WithAlpha(0.75f));
        for (int n = 1; n <= DiceSkins.Count; n++)
        {
            // A copy for the handler: n is shared by the whole loop and would end at
            // DiceSkins.Count + 1, so every cell would choose a skin that does not exist.
            int skin = n;
            // Six skins to a row, counted from 1, so n - 1 is used for the grid. Skin 8 falls in
            // the second row, second column: x = -430 + 172 = -258, y = -150 + 170 = 20.
            var at = new Vector2(-430 + (n - 1) % 6 * 172, -150 + (n - 1) / 6 * 170);
            var (cell, button) = ButtonObject("Skin" + n, panel, at, new(156, 156), ArtCatalog.Field, "");
            Panel("SkinFace" + n, cell, new(0, -18), new(92, 92), BoardArt.DiceSkinFace(n, 5));
            var price = Panel("SkinPrice" + n, cell, new(0, 54), new(132, 34), ArtCatalog.DarkPanel);
            Panel("SkinCoin" + n, price, new(-48, 0), new(24, 24), ArtCatalog.Coin);
            Text("SkinPriceText" + n, price, new(12, 0), new(96, 30), Mainmenumanager.Coins(DiceSkins.Price(n)), 20, Gold, bold: true);
            var mark = Panel("SkinMark" + n, cell, new(56, -58), new(40, 40), ArtCatalog.Star);
            // Sets the star for the skin in use when the menu is built. The marks are stored at n
            // - 1 so the shop can move the star after a purchase.
            mark.SetActive(n == DiceSkins.Current);
            shop.capture[n - 1] = mark;
            button.onClick.AddListener(() => shop.Choose(skin));
        }
        var notice = Text("ShopNotice", panel, new(0, 270), new(900, 30), "", 19, Refusal, bold: true);

        // Centred almost on the window's upper edge, which is at -320, so the ribbon stands half
        // outside the panel.
        var banner = Panel("BuyDiceBanner", panel, new(0, -318), new(460, 84), ArtCatalog.Ribbon);
        Text("BuyDiceBannerText", banner, new(0, -6), new(420, 56), "New dice unlocked!", 32, Color.White, bold: true).Outline = true;
        banner.SetActive(false);
        // Covers the whole shop and takes its taps, so no other skin can be chosen while the
        // purchase is displayed.
        var bought = new SceneObject("BuyDicePanel", panel) { Size = panel.Size };
        bought.AddComponent<Picture>(p => { p.Sprite = Sprite.Named(ArtCatalog.White); p.Color = Color.Black.WithAlpha(0.35f); p.BlocksTaps = true; });
        var box = Panel("BuyDiceBox", bought, Vector2.Zero, new(460, 360), ArtCatalog.Panel);
        var glow = Panel("BuyDiceGlow", box, new(0, -50), new(230, 230), ArtCatalog.Glow, Gold);
        // One large picture per skin, all stacked at the same spot and hidden, so just one should
        // be active at a time. As with the marks, skin n is kept at index n - 1.
        for (int n = 1; n <= DiceSkins.Count; n++)
        {
            shop.dices[n - 1] = Panel("SkinDisplay" + n, box, new(0, -50), new(150, 150), BoardArt.DiceSkinFace(n, 6));
            shop.dices[n - 1]!.SetActive(false);
        }
        Text("BuyDicePaid", box, new(-60, 66), new(120, 40), "Paid", 24, Ink.WithAlpha(0.7f));
        Panel("BuyDiceCoin", box, new(-4, 66), new(32, 32), ArtCatalog.Coin);
        var paid = Text("DiceAmount", box, new(90, 66), new(140, 40), "", 28, Violet, bold: true);
        paid.Alignment = TextAlign.Left;
        // Hides the purchase panel before the window, so the shop does not open on it the next
        // time.
        ActionButton("BuyDiceOk", box, new(0, 130), new(200, 60), "green", "Play with it", () =>
        {
            bought.SetActive(false);
            Ui.HideWindow(panel);
        }, 22);
        bought.SetActive(false);

        // Laid over the shop in the same way as the purchase panel, and likewise hidden until it
        // is needed.
        var poor = new SceneObject(InsufficientBalanceObject, panel) { Size = panel.Size };
        poor.AddComponent<Picture>(p => { p.Sprite = Sprite.Named(ArtCatalog.White); p.Color = Color.Black.WithAlpha(0.35f); p.BlocksTaps = true; });
        var poorBox = Panel("InsufficientBox", poor, Vector2.Zero, new(500, 260), ArtCatalog.Panel);
        Text("InsufficientTitle", poorBox, new(0, -70), new(460, 50), "Not enough coins", 34, Ink, bold: true);
        Text("InsufficientText", poorBox, new(0, -14), new(440, 50), "This dice costs more than your balance.", 21, Ink.WithAlpha(0.8f));
        ActionButton("InsufficientAdd", poorBox, new(-110, 70), new(200, 60), "green", "Add coins", () =>
        {
            // Clears the notice first, so it is gone when the player comes back from adding coins.
            // The shop window itself is not closed here.
            poor.SetActive(false);
            Ui.ShowWindow(deposit);
        }, 22);
        ActionButton("InsufficientOk", poorBox, new(110, 70), new(200, 60), "grey", "OK", () => poor.SetActive(false), 22);
        poor.SetActive(false);

        // Filled in last, after the panels exist. The cell handlers above already refer to the
        // shop but run on a tap, when these fields are set.
        shop.Insufficent_balance = poor;
        shop.buy_diceObject = banner;
        shop.box_anime = glow;
        shop.Panel = bought;
        shop.Dice_amount = paid;
        shop.notice = notice;
        return panel;
    }

    /// <summary>The deposit window: an amount, and the button that opens the payment page in the browser.</summary>
    private static SceneObject BuildDeposit()
    {
        var panel = MenuWindow(DepositWindowObject, new(620, 420), "Add coins");
        Panel("DepositCoins", panel, new(0, -110), new(180, 115), ArtCatalog.CoinPile);
        Text("DepositHint", panel, new(0, -22), new(540, 56), "Type the coins to add; the payment page opens in your browser.", 21, Ink.WithAlpha(0.8f)).Wrap = true;
        // Six characters at most, so 999999 is the largest amount that can be typed.
        var amount = Ui.Input("DepositAmount", panel, new(-110, 56), new(250, 60), "Coins", ContentType.IntegerNumber, 6,
            sprite: Sprite.Named(ArtCatalog.Field), textColor: Ink);
        // Gets the amount field at once, but the notice and the button only further down, because
        // the button needs Add_money of this very component.
        var pay = panel.AddComponent<payment>(p => p.add = amount);
        var button = ActionButton("DepositButton", panel, new(150, 56), new(220, 64), "green", "Add coins", pay.Add_money, 24);
        // Submitting the field does the same as pressing the button. The text passed along is
        // ignored, as the component reads the field it was given.
        amount.onSubmit.AddListener(_ => pay.Add_money());
        var notice = Text("DepositNotice", panel, new(0, 140), new(560, 60), "", 19, Violet, bold: true);
        notice.Wrap = true;
        pay.notice = notice;
        pay.addButton = button;
        return panel;
    }
}
