/*
 * Checks the chat parts of the game screen on one device, with a scripted room in place of the
 * network: it records what the screen raises and delivers or drops what other players would do.
 * Each test starts a match through MatchDriver, works the interface by taps and keys, and then
 * looks at visible objects and at the recorded events. Short advances between steps let windows
 * finish opening or closing before the next tap or check.
 */
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.Match;

/// <summary>The chat window, the bubbles and the pack catalogs of the game screen, on one device.</summary>
public sealed class ChatWindowTests
{
    /// <summary>
    /// The local player's bubble hangs at seat 0, whatever the order of the other players.
    /// </summary>
    private const string MyBubble = "Player0/ChatBubble0";

    /// <summary>
    /// The room is handed out because tests read its raised events or deliver others through it;
    /// the caller disposes the driver.
    /// </summary>
    private static MatchDriver Online(out ScriptedRoom room)
    {
        room = new ScriptedRoom("me", "u2");
        return new MatchDriver().StartRoster(MyGameType.TwoPlayer, "me", ["me", "u2"], room);
    }

    [Fact]
    public void A_phrase_and_an_emoji_close_the_window_show_in_the_own_bubble_and_go_to_the_room()
    {
        using var d = Online(out var room);
        var h = d.Host;
        Assert.Equal("CHAT", h.Text("ChatButton/Text"));
        Assert.False(h.IsVisible("ChatWindow"));

        h.Tap("ChatButton");
        Assert.True(h.IsVisible("ChatWindow"));
        Assert.Equal("X", h.Text("ChatButton/Text"));
        // Labels are read inside Run and copied to an array, so the comparison works on plain
        // strings outside the host.
        var phrases = h.Run(() => h.Get("ChatWindow/Phrases/Content").Children.Select(c => c.GetChild(0).GetComponent<Label>()!.Text).ToArray());
        Assert.Equal(StaticStrings.chatMessages, phrases);

        h.Advance(0.3);
        // The phrase buttons follow the order of chatMessages, so index 4 is "Well played". It is
        // tapped at its centre on the screen, as a player would do it.
        var wellPlayed = h.Run(() => h.Get("ChatWindow/Phrases/Content").Children[4]);
        h.TapAt(h.Run(() => wellPlayed.WorldRect.Center));
        h.Advance(0.5);
        // The payload is the text, a semicolon and the sender's id. Filtering on 175 keeps other
        // events of the match out of the comparison.
        Assert.Equal([((byte)EnumPhoton.SendChatMessage, (object?)"Well played;me")], room.Raised.Where(r => r.Code == 175));
        Assert.False(h.IsVisible("ChatWindow"));
        Assert.Equal("CHAT", h.Text("ChatButton/Text"));
        Assert.True(h.IsVisible(MyBubble + "/Text"));
        Assert.False(h.IsVisible(MyBubble + "/Image"));
        Assert.Equal("Well played", h.Text(MyBubble + "/Text"));

        // A second message replaces the first in the same bubble; the bubble goes after a few seconds.
        h.Tap("ChatButton");
        h.Advance(0.3);
        h.Tap("ChatWindow/EmojiRow/Emoji5");
        Assert.Equal((byte)EnumPhoton.SendChatEmojiMessage, room.Raised[^1].Code);
        // An emoji is sent by its number in the same form, "5;me", and shown from the sprite
        // emoji/5.
        Assert.Equal("5;me", room.Raised[^1].Payload);
        Assert.False(h.IsVisible(MyBubble + "/Text"));
        Assert.True(h.IsVisible(MyBubble + "/Image"));
        Assert.Equal("emoji/5", h.Run(() => h.Get(MyBubble + "/Image").GetComponent<Picture>()!.Sprite!.Name));
        // The bubble is still there 2.5 seconds after the emoji and gone at 4, which leaves room
        // for its exact duration.
        h.Advance(2.5);
        Assert.True(h.IsVisible(MyBubble));
        h.Advance(1.5);
        Assert.False(h.IsVisible(MyBubble));

        // The back key closes the window, and only the window.
        h.Tap("ChatButton");
        h.PressKey(Key.Escape);
        h.Advance(0.5);
        Assert.False(h.IsVisible("ChatWindow"));
        // Escape must be used up by the chat window; if it went further, the leave question would
        // open too.
        Assert.False(h.IsVisible("LeaveConfirm"));
        Assert.Equal("CHAT", h.Text("ChatButton/Text"));
    }

    [Fact]
    public void The_results_close_an_open_window()
    {
        using var d = Online(out var room);
        var h = d.Host;
        h.Tap("ChatButton");
        h.Advance(0.3);
        Assert.True(h.IsVisible("ChatWindow"));
        // The opponent's finish ends this two-player match and opens the results, which must not
        // lie under or over an open chat.
        h.Run(() => room.Deliver((byte)EnumPhoton.FinishedGame, "u2"));
        h.Advance(0.5);
        Assert.True(d.Gui.FinishWindowActive);
        Assert.False(h.IsVisible("ChatWindow"));
        Assert.Equal("CHAT", h.Text("ChatButton/Text"));
    }

    [Fact]
    public void Offline_play_sends_nothing_but_still_shows_the_own_bubble()
    {
        var room = new ScriptedRoom("me", "_BOT1");
        using var d = new MatchDriver().StartRoster(MyGameType.comp, "me", ["me", "_BOT1"], room);
        // The flag is set after the start, with a room still present, so silence comes from the
        // flag and not from a missing room.
        d.Host.Run(() => GameManager.Instance.offlineMode = true);
        // Starting the match may already have raised events, so the count is compared and not
        // expected to be zero.
        int before = room.Raised.Count;
        d.Host.Tap("ChatButton");
        d.Host.Advance(0.3);
        d.Host.Tap("ChatWindow/EmojiRow/Emoji0");
        Assert.Equal(before, room.Raised.Count);
        Assert.True(d.Host.IsVisible(MyBubble + "/Image"));
    }

    [Fact]
    public void The_catalogs_list_the_packs_with_their_prices_and_buying_changes_nothing()
    {
        using var d = Online(out _);
        var h = d.Host;
        h.Tap("ChatButton");
        h.Advance(0.3);
        h.Tap("ChatWindow/PhrasePacksButton");
        h.Advance(0.3);
        Assert.True(h.IsVisible("PhrasePacksScreen/Panel"));
        var rows = h.Run(() => h.Get("PhrasePacksScreen/Panel/Packs/Content").Children.ToArray());
        // Rows are expected in the order of chatNames, and the prices below rely on the same
        // order.
        Assert.Equal(StaticStrings.chatNames, rows.Select(r => h.Run(() => r.Find("Name")!.GetComponent<Label>()!.Text)));
        Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000", "250 000"], rows.Select(r => h.Run(() => r.Find("Price")!.GetComponent<Label>()!.Text)));
        Assert.Equal("You can do it", h.Run(() => rows[0].Find("Bubble1/Text")!.GetComponent<Label>()!.Text));
        string balance = d.Game.Balance ?? "";
        // The click goes to the component itself, so the row need not be scrolled into view.
        h.Run(() => rows[2].Find("Buy")!.GetComponent<Button>()!.Click());
        Assert.Equal(balance, d.Game.Balance ?? "");
        h.Tap("PhrasePacksScreen/Panel/Close");
        h.Advance(0.5);
        Assert.False(h.IsVisible("PhrasePacksScreen"));

        h.Tap("ChatButton");
        h.Advance(0.3);
        h.Tap("ChatWindow/EmojiPacksButton");
        h.Advance(0.3);
        var packs = h.Run(() => h.Get("EmojiPacksScreen/Panel/Packs/Content").Children.ToArray());
        Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000"], packs.Select(r => h.Run(() => r.Find("Price")!.GetComponent<Label>()!.Text)));
        for (int i = 0; i < packs.Length; i++)
        {
            var shown = h.Run(() => packs[i].Find("Pictures")!.Children.Where(c => c.ActiveSelf).Select(c => c.GetComponent<Picture>()!.Sprite!.Name).ToArray());
            // Pack i shows twelve pictures from 12 * (i + 1) on: the first pack has emoji/12 to
            // emoji/23, the fifth emoji/60 to emoji/71. Numbers below 12 belong to no pack.
            Assert.Equal(Enumerable.Range(12 * (i + 1), 12).Select(e => "emoji/" + e), shown);
        }
    }

    [Fact]
    public void Tapping_a_computer_player_opens_its_info_and_adding_it_shows_the_request_as_sent()
    {
        var room = new ScriptedRoom("me", "_BOT1");
        using var d = new MatchDriver().StartRoster(MyGameType.comp, "me", ["me", "_BOT1"], room);
        var h = d.Host;
        // At a table for two the opponent sits at position 2, across from the local player, and
        // not at position 1.
        h.Tap("Player2/MainObject2/Avatar2");
        h.Advance(0.3);
        Assert.True(h.IsVisible("PlayerInfoWindow/Panel"));
        Assert.Equal("name _BOT1", h.Text("PlayerInfoWindow/Panel/Name"));
        Assert.Equal("Computer player", h.Text("PlayerInfoWindow/Panel/Kind"));
        Assert.Equal("_BOT1", d.Gui.CurrentPlayerID);

        h.Tap("PlayerInfoWindow/Panel/AddFriendButton");
        h.Advance(0.5);
        Assert.False(h.IsVisible("PlayerInfoWindow"));
        Assert.True(h.IsVisible("AddedFriendWindow/Panel"));
        // The event name speaks of matchmaking, yet here it is raised with payload 1 when a friend
        // is added.
        Assert.Contains(room.Raised, r => r.Code == (byte)EnumPhoton.LeavingMatchMaking && Equals(r.Payload, 1));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_the_room_owner_announces_its_game_screen_with_198(bool owner, int expected)
    {
        var room = new ScriptedRoom("me", "u2");
        using var d = new MatchDriver();
        // Ownership must be set before StartRoster, because the announcement is made while the
        // game screen starts.
        d.Host.Run(() => GameManager.Instance.roomOwner = owner);
        d.StartRoster(MyGameType.TwoPlayer, "me", ["me", "u2"], room);
        d.Host.Advance(1);
        // The payload is part of the check: the announcement carries null.
        Assert.Equal(expected, room.Raised.Count(r => r.Code == GameGUIController.RoomOwnerSceneStarted && r.Payload == null));
    }

    [Fact]
    public void A_phrase_from_a_player_who_has_left_shows_nothing()
    {
        var room = new ScriptedRoom("me", "u2", "u3");
        // Three players are needed, since with two the match would end when one leaves.
        using var d = new MatchDriver().StartRoster(MyGameType.ThreePlayer, "me", ["me", "u2", "u3"], room);
        // A message from a present player shows its bubble first, which proves that delivery works
        // before the silent case is tried.
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.SendChatMessage, "Hi;u3"));
        var (u2, u3) = (d.Gui.playerObjects[1], d.Gui.playerObjects[2]);
        Assert.True(d.Host.Run(() => u3.ChatBubble!.ActiveSelf));

        d.Host.Run(() => room.Leave("u2"));
        // The same kind of message now comes from an absent sender: no bubble may appear, and the
        // log names the reason.
        d.Host.Run(() => room.Deliver((byte)EnumPhoton.SendChatMessage, "Hi;u2"));
        Assert.False(d.Host.Run(() => u2.ChatBubble!.ActiveSelf));
        Assert.Contains("Event 175 ignored: sender 'u2' has left", d.Host.LogLines);
    }
}
