/*
 * Builds the chat part of the match scene: the chat button, the chat window, the two pack
 * catalogs, and the closing of overlays for the back key. BuildChat lays out the window, puts the
 * ChatWindowController on the button and then hooks the emoji and catalog buttons to it, so the
 * controller has to exist before those listeners. Both catalogs follow one path: CatalogRow makes
 * a row template, PackHeader fills its left side, and CatalogWindow makes the panel with a list
 * built from that template. ChatObjects carries the results to CloseOverlay, which reads what is
 * open from the objects themselves.
 */
using System.Numerics;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;
using static Quillon.Scenes.SceneParts;

namespace Quillon.Scenes;

public static partial class GameScene
{
    /// <summary>
    /// PhrasePacks and EmojiPacks hold the catalog panels; CloseOverlay goes up to their Parent to
    /// see whether one is open. Button is also where the ChatWindowController is looked up again.
    /// </summary>
    private sealed record ChatObjects(SceneObject Button, SceneObject Window, SceneObject PhrasePacks, SceneObject EmojiPacks);

    /// <summary>
    /// The emoji row is laid out for exactly this count: 12 steps of 50 fill its 600 px, and a
    /// thirteenth button would be centred at 325, past the edge at 300.
    /// </summary>
    public const int ChatWindowEmoji = 12;

    private static readonly Color Plate = Color.White.WithAlpha(0.55f);

    /// <summary>
    /// The chat button on the right (it carries the chat window's controller), the chat window over the board with
    /// its phrases, its emoji row and the ways to the two pack catalogs, and the catalogs themselves.
    /// </summary>
    private static ChatObjects BuildChat(SeatObjects mySeat)
    {
        var (button, _) = ButtonObject("ChatButton", null, new(1130, 256), new(170, 56), ArtCatalog.Button("blue"), ChatWindowController.ClosedLabel, 24);

        var window = Panel("ChatWindow", null, new(640, 372), new(640, 560), ArtCatalog.Panel);
        window.GetComponent<Picture>()!.BlocksTaps = true;
        window.AddComponent<SpriteAnimator>(a => a.AddState(AnimationState.ShowScreen()).AddState(AnimationState.HideScreen()));
        var ribbon = Panel("Ribbon", window, new(0, -270), new(300, 76), ArtCatalog.Ribbon);
        Text("Title", ribbon, new(0, -6), new(260, 56), "Chat", 32, Color.White, bold: true).Outline = true;

        // This button is the template of the phrase grid, handed to both the list and the
        // controller. Three columns of 190 with two gaps of 8 take 586 of the grid's 610 px.
        var (phrase, _) = ButtonObject("Phrase", null, Vector2.Zero, new(190, 46), ArtCatalog.Button("orange"), " ", 19);
        var grid = Ui.List("Phrases", window, new(0, -44), new(610, 330), phrase, columns: 3, spacing: 8);

        var strip = new SceneObject("EmojiRow", window) { LocalPosition = new(0, 160), Size = new(600, 62) };
        strip.AddComponent<Picture>(p => { p.Color = Ink.WithAlpha(0.12f); p.CornerRadius = 20; });

        var (phrasePacks, _) = ButtonObject("PhrasePacksButton", window, new(-128, 232), new(236, 52), ArtCatalog.Button("green"), "Phrase packs", 22);
        var (emojiPacks, _) = ButtonObject("EmojiPacksButton", window, new(128, 232), new(236, 52), ArtCatalog.Button("purple"), "Emoji packs", 22);
        // The window starts closed. Its controller sits on the chat button, so hiding the window
        // does not deactivate the controller.
        window.SetActive(false);

        var chat = button.AddComponent<ChatWindowController>(c =>
        {
            c.gridView = grid.SceneObject;
            c.horizontalEmojiView = strip;
            c.ChatMessageButtonPrefab = phrase;
            c.ChatButton = button;
            c.chatWindow = window;
            c.myChatBubble = mySeat.ChatBubble;
            c.myChatBubbleText = mySeat.ChatBubbleText;
            c.myChatBubbleImage = mySeat.ChatBubbleImage;
        });
        for (int j = 0; j < ChatWindowEmoji; j++)
        {
            // The lambdas of a for loop share one j; without this copy a tap on any emoji would
            // send 12, the value j has after the loop.
            int index = j;
            // Centres run from -275 (j = 0) to 275 (j = 11); at 46 px wide the buttons keep 4 px
            // between them and 2 px at both ends of the strip.
            var (emoji, b) = ButtonObject("Emoji" + j, strip, new(-275 + j * 50, 0), new(46, 46), ArtCatalog.Emoji(j), "");
            b.onClick.AddListener(() => chat.SendMessageEventEmoji(index));
        }

        var phraseScreen = BuildPhrasePacks();
        var emojiScreen = BuildEmojiPacks();
        phrasePacks.GetComponent<Button>()!.onClick.AddListener(() => OpenCatalog(chat, phraseScreen));
        emojiPacks.GetComponent<Button>()!.onClick.AddListener(() => OpenCatalog(chat, emojiScreen));
        return new ChatObjects(button, window, phraseScreen, emojiScreen);
    }

    /// <summary>The back key closes the chat window, a catalog or a friend window before anything else.</summary>
    private static bool CloseOverlay(ChatObjects chat, FriendObjects friends)
    {
        // One call closes at most one thing, in this order: a catalog, the added-friend window,
        // the player info, the chat window. The result is true when something was open, and false
        // leaves the key to the caller.
        foreach (var screen in (SceneObject[])[chat.PhrasePacks.Parent!, chat.EmojiPacks.Parent!, friends.AddedFriend])
            if (screen.ActiveSelf)
            {
                Ui.HideWindow(screen);
                return true;
            }
        if (friends.PlayerInfo.ActiveSelf)
        {
            friends.PlayerInfo.GetComponent<PlayFabAddFriend>()?.hideMenu();
            return true;
        }
        // The pattern fails for a missing controller as well as for a closed window. The test
        // matters because ShowHideChatWindow is a toggle and would open a closed window.
        if (chat.Button.GetComponent<ChatWindowController>() is { IsOpen: true } window)
        {
            window.ShowHideChatWindow();
            return true;
        }
        return false;
    }

    private static void OpenCatalog(ChatWindowController chat, SceneObject screen)
    {
        // The chat window gives way to the catalog, and is toggled only if open, or this would
        // bring it up instead.
        if (chat.IsOpen)
            chat.ShowHideChatWindow();
        Ui.ShowWindow(screen);
    }

    /// <summary>A catalog window: title ribbon, close button and a scroll list of rows made from <paramref name="row"/>.</summary>
    private static (SceneObject Panel, ScrollList List) CatalogWindow(string name, string title, SceneObject row)
    {
        var panel = Ui.Window(name, new(900, 620), Sprite.Named(ArtCatalog.Panel));
        var ribbon = Panel("Ribbon", panel, new(0, -300), new(380, 80), ArtCatalog.Ribbon);
        Text("Title", ribbon, new(0, -6), new(340, 60), title, 32, Color.White, bold: true).Outline = true;
        var (close, closeButton) = ButtonObject("Close", panel, new(418, -278), new(64, 64), ArtCatalog.IconClose, "");
        closeButton.onClick.AddListener(() => Ui.HideWindow(panel));
        Text("Hint", panel, new(0, 278), new(820, 30), "Every phrase and emoji of the chat window is free to use.", 18, Ink.WithAlpha(0.65f));
        // The list spans y -240 to 260, between the ribbon's lower edge at -260 and the hint's
        // upper edge at 263; a taller list would run into them.
        var list = Ui.List("Packs", panel, new(0, 10), new(840, 500), row, spacing: 10);
        return (panel, list);
    }

    /// <summary>The left part of a catalog row: pack name, price with a coin, and the buy button.</summary>
    private static (Label Name, Label Price, SceneObject Buy) PackHeader(SceneObject row, float height)
    {
        // Positions count from the row's centre, so name and price hang from the top edge and the
        // button stands on the bottom one: y -51, -15 and 45 at height 150, but -41, -5 and 35 at
        // height 130. The height passed must be the one given to CatalogRow.
        var name = Text("Name", row, new(-320, -height / 2 + 24), new(170, 32), "", 24, Ink, bold: true);
        Panel("Coin", row, new(-372, -height / 2 + 60), new(28, 28), ArtCatalog.Coin);
        var price = Text("Price", row, new(-292, -height / 2 + 60), new(120, 32), "", 22, Ink, bold: true);
        // Left alignment keeps the price beside its coin whatever its number of digits.
        price.Alignment = TextAlign.Left;
        var (buy, _) = ButtonObject("Buy", row, new(-320, height / 2 - 30), new(150, 44), ArtCatalog.Button("green"), "BUY", 20);
        return (name, price, buy);
    }

    private static SceneObject CatalogRow(string name, float height)
    {
        var row = new SceneObject(name) { Size = new(820, height) };
        row.AddComponent<Picture>(p => { p.Color = Plate; p.CornerRadius = 18; });
        return row;
    }

    /// <summary>The phrase-pack catalog: per pack its name, price and six phrases in bubbles.</summary>
    private static SceneObject BuildPhrasePacks()
    {
        var row = CatalogRow("PhrasePack", 150);
        var (name, price, buy) = PackHeader(row, 150);
        var bubbles = new SceneObject[6];
        for (int j = 0; j < 6; j++)
        {
            // Two rows of three to the right of the header: x is -100, 100 or 300 and y is -34 or
            // 34, so j = 4 lands at (100, 34). The last column ends at 396, inside the row's half
            // width of 410.
            var bubble = Panel("Bubble" + j, row, new(-100 + (j % 3) * 200, j < 3 ? -34 : 34), new(192, 58), ArtCatalog.Panel);
            Text("Text", bubble, Vector2.Zero, new(176, 50), "", 18, Ink).Wrap = true;
            bubbles[j] = bubble;
        }
        row.AddComponent<ChatShopController>(c =>
        {
            c.chatName = name;
            c.priceText = price;
            c.button = buy.GetComponent<Button>();
            c.bubbles = bubbles;
        });

        var (panel, list) = CatalogWindow("PhrasePacksScreen", "Phrase packs", row);
        panel.AddComponent<AddChatBubbles>(c => { c.prefab = row; c.parent = list.SceneObject; });
        return panel;
    }

    /// <summary>The emoji-pack catalog: per pack (the free first one left out) its price and twelve pictures.</summary>
    private static SceneObject BuildEmojiPacks()
    {
        var row = CatalogRow("EmojiPack", 130);
        var (name, price, buy) = PackHeader(row, 130);
        var pictures = new SceneObject("Pictures", row) { Size = new(820, 60) };
        var template = Panel("Emoji", pictures, new(-178, 0), new(44, 44), ArtCatalog.Emoji(0));
        // The template is hidden so that it does not show as a picture itself; the row's
        // controller receives it as emojiPrefab, with Pictures as the parent.
        template.SetActive(false);
        row.AddComponent<EmojiShopController>(c =>
        {
            c.chatName = name;
            c.priceText = price;
            c.button = buy.GetComponent<Button>();
            c.parent = pictures;
            c.emojiPrefab = template;
        });

        var (panel, list) = CatalogWindow("EmojiPacksScreen", "Emoji packs", row);
        panel.AddComponent<AddEmojiBubbles>(c => { c.prefab = row; c.parent = list.SceneObject; });
        return panel;
    }
}
