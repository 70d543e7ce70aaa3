/*
 * Plays several headless devices against one real server and checks what an in-match event does on
 * the devices that did not send it. Each test first has Meet bring the devices into a started
 * match, then taps the screen or hands a raw payload to Raise, and pumps the devices until a
 * visible sign or a log line shows that the event was handled. Checks that nothing happened come
 * after such a wait, because an event still on its way would pass them. Snapshot and Malformed
 * serve the last test, which compares the receiver's state before and after each bad event.
 */
using System.Globalization;
using System.Text;
using Quillon.Board;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Match;

/// <summary>
/// In-match events between devices that met by match key on the real server: chat and emoji reach every other
/// device's bubble of the sender, friend requests respect the switch, and malformed events of every kind change
/// nothing and leave one log line each.
/// </summary>
public sealed class MatchEventTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    private static GameGUIController Gui(LobbyDevice d) => d.Host.Run(() => GameGUIController.Instance!);

    /// <summary>
    /// Can be polled from the start, since the pattern is false while no game screen exists as well
    /// as while players are missing.
    /// </summary>
    private static bool Ready(LobbyDevice d) => d.Host.Run(() => GameGUIController.Instance is { AllPlayersReady: true });

    /// <summary>Devices that searched the same table, each on its game screen past the readiness wait, turn timers stretched.</summary>
    private LobbyDevice[] Meet(LobbyDevices devices, MyGameType type, params string[] names)
    {
        int stake = server.NextTable();
        var all = names.Select((n, i) => devices.Add(LobbyDevice.Online(server, n, seed: 300 + i, realGameScene: true))).ToArray();
        all[0].Search(type, stake);
        // The first device must be in its room before the others search, so that they find a room
        // to join rather than open their own.
        all[0].PumpUntil(() => all[0].InRoom, "room created", LobbyDevice.NetworkWait);
        foreach (var d in all.Skip(1))
            d.Search(type, stake);
        devices.PumpUntil(() => all.All(Ready), "every match screen past the readiness wait (a computer player fills a fourth seat)", maxGameSeconds: 90);
        // Nobody's turn runs out while the test talks.
        foreach (var d in all)
            d.Host.Run(() => GameManager.Instance.playerTime = 36000);
        // The order is that of the names, so callers can take the devices apart by position,
        // whatever seats the room gave them.
        return all;
    }

    /// <summary>
    /// Finds the seat by user id, because the order of the names says nothing about seats; Single
    /// throws when the id is missing or seated twice.
    /// </summary>
    private static PlayerObject PlayerOf(LobbyDevice on, LobbyDevice who) => Gui(on).playerObjects.Single(p => p.id == who.UserId);

    private static void Raise(LobbyDevice from, byte code, object? payload) => from.Host.Run(() => from.Session.Client.RaiseEvent(code, payload));

    /// <summary>
    /// An empty result means that no phrase is visible: the bubble is closed, or its text object is
    /// inactive because an emoji is shown.
    /// </summary>
    private static string BubbleText(LobbyDevice on, LobbyDevice who) => on.Host.Run(() =>
    {
        var p = PlayerOf(on, who);
        return p.ChatBubble!.ActiveInHierarchy && p.ChatBubbleText!.ActiveSelf ? p.ChatBubbleText.GetComponent<Label>()!.Text : "";
    });

    private static string BubbleEmoji(LobbyDevice on, LobbyDevice who) => on.Host.Run(() =>
    {
        var p = PlayerOf(on, who);
        return p.ChatBubble!.ActiveInHierarchy && p.ChatbubbleImage!.ActiveSelf ? p.ChatbubbleImage.GetComponent<Picture>()!.Sprite?.Name ?? "" : "";
    });

    [Fact]
    public void A_phrase_and_an_emoji_show_in_the_senders_bubble_on_every_other_device()
    {
        using var devices = new LobbyDevices();
        var (ann, ben, cyd) = Meet(devices, MyGameType.FourPlayer, "Ann", "Ben", "Cyd") switch { var d => (d[0], d[1], d[2]) };

        ben.Host.Tap("ChatButton");
        ben.Host.Advance(0.3);
        // The phrase is picked by its place in the list, so this index and the expected text Hello
        // must change together if the list is reordered.
        var phrase = ben.Host.Run(() => ben.Host.Get("ChatWindow/Phrases/Content").Children[16]);
        ben.Host.TapAt(ben.Host.Run(() => phrase.WorldRect.Center));
        Assert.Equal("Hello", BubbleText(ben, ben));
        devices.PumpUntil(() => BubbleText(ann, ben) == "Hello" && BubbleText(cyd, ben) == "Hello", "Ben's phrase in Ben's bubble on Ann's and Cyd's screens");
        Assert.All([ann, cyd], d => Assert.Equal("", BubbleEmoji(d, ben)));
        // Nobody else's bubble opened.
        Assert.Equal("", BubbleText(ann, cyd) + BubbleText(cyd, ann) + BubbleText(ann, ann) + BubbleText(cyd, cyd));

        ben.Host.Tap("ChatButton");
        ben.Host.Advance(0.3);
        ben.Host.Tap("ChatWindow/EmojiRow/Emoji7");
        devices.PumpUntil(() => BubbleEmoji(ann, ben) == "emoji/7" && BubbleEmoji(cyd, ben) == "emoji/7", "Ben's emoji replaces his phrase on Ann's and Cyd's screens");
        Assert.All([ann, cyd], d => Assert.Equal("", BubbleText(d, ben)));

        // No device speaks for another: Ann's phrase in Cyd's name shows nowhere.
        int lines = ben.Host.Run(() => ben.Host.LogLines.Count);
        Raise(ann, (byte)EnumPhoton.SendChatMessage, "Hi;" + cyd.UserId);
        // A refused phrase changes nothing on screen, so Ben's new log line is the proof that it
        // arrived; without this wait the next check could pass too early.
        devices.PumpUntil(() => ben.Host.Run(() => ben.Host.LogLines.Skip(lines).Any(l => l.StartsWith("Event 175 ignored: sent by", StringComparison.Ordinal))), "the phrase in another's name refused");
        Assert.Equal("", BubbleText(ben, cyd) + BubbleText(ben, ann));

        // An emoji number past the last picture shows the last one.
        Raise(cyd, (byte)EnumPhoton.SendChatEmojiMessage, "999;" + cyd.UserId);
        // 999 is brought down to the highest picture instead of being refused, unlike the negative
        // number in Malformed.
        devices.PumpUntil(() => BubbleEmoji(ann, cyd) == "emoji/71" && BubbleEmoji(ben, cyd) == "emoji/71", "emoji 999 shown as the last picture");
    }

    [Fact]
    public void A_friend_request_shows_for_the_addressed_player_only_and_not_at_all_with_requests_off()
    {
        using var devices = new LobbyDevices();
        var (ann, ben, cyd) = Meet(devices, MyGameType.FourPlayer, "Ann", "Ben", "Cyd") switch { var d => (d[0], d[1], d[2]) };
        ben.Host.Run(() => ben.Device.Settings.SetInt(StaticStrings.FriendsRequestesKey, 1));
        static bool Dialog(LobbyDevice d) => d.Host.IsVisible("FriendRequest/FriendRequestDialog");

        // The payload is sender name, sender id and addressed id. Both events reach both other
        // devices, so Cyd's device has to judge by the third field and Ben's by its switch.
        Raise(ann, (byte)EnumPhoton.AddFriend, $"Ann;{ann.UserId};{ben.UserId}");
        Raise(ann, (byte)EnumPhoton.AddFriend, $"Ann;{ann.UserId};{cyd.UserId}");
        devices.PumpUntil(() => Dialog(cyd), "the request addressed to Cyd shown on Cyd's screen");
        // Two lines are expected though only one request names Ben: the switch drops a request
        // whoever it addresses. The wait also ensures that both events were handled before the
        // dialog is checked as absent.
        devices.PumpUntil(() => ben.Host.LogLines.Count(l => l == "Invitations OFF") == 2, "both requests dropped by Ben");
        Assert.Equal("Ann want to add you to Friends", cyd.Host.Text("FriendRequest/FriendRequestDialog/Panel/Text"));
        Assert.False(Dialog(ben));
        Assert.Same(cyd.Host.Run(() => GameManager.Instance.invitationDialog), cyd.Host.Run(() => cyd.Host.Get("FriendRequest").GetComponent<PhotonChatListener2>()));

        cyd.Host.Tap("FriendRequest/FriendRequestDialog/Panel/Accept");
        cyd.Host.Advance(0.5);
        Assert.False(Dialog(cyd));
    }

    /// <summary>Everything of the match a device shows and keeps, as one text.</summary>
    private static string Snapshot(LobbyDevice d) => d.Host.Run(() =>
    {
        // Chat bubbles are not part of the text, so the marker phrases of the malformed-event test
        // leave it unchanged. It does contain the turn, which is why that test needs the long turn
        // time set by Meet.
        var gui = GameGUIController.Instance!;
        var board = SceneObject.Find(LudoGameController.ObjectName, d.Device)!.GetComponent<LudoGameController>()!;
        var model = board.Model!;
        var gm = GameManager.Instance;
        var s = new StringBuilder();
        s.Append(CultureInfo.InvariantCulture, $"turn {gui.currentPlayerIndex} mine {gm.isMyTurn} steps {model.Steps} six {model.SixStepsCount} next {model.NextShotPossible} ");
        s.Append(CultureInfo.InvariantCulture, $"ready {gm.readyPlayersCount} in room {gui.ActivePlayersInRoom} finished {gui.playersFinished.Count} window {gui.FinishWindowActive} ids {string.Join(",", gm.opponentsIDs)}\n");
        for (int p = 0; p < gui.playerObjects.Count; p++)
        {
            var player = gui.playerObjects[p];
            var frame = player.AvatarObject!.GetComponent<PlayerAvatarController>()!;
            s.Append(CultureInfo.InvariantCulture, $"player {p} active {frame.Active} done {frame.finished} dice {player.dice!.GetComponent<GameDiceController>()!.steps} rolling {player.dice.Find("value")!.ActiveInHierarchy}:");
            // Takes each pawn's position from the model and from the scene, so a change in either
            // the match state or the drawn board shows up.
            for (int k = 0; k < 4; k++)
                s.Append(CultureInfo.InvariantCulture, $" {model.Position(p, k)}@{player.pawns[k]!.WorldPosition}");
            s.Append('\n');
        }
        return s.ToString();
    });

    /// <summary>A malformed event, the start of the one line it must leave (null: a code every handler ignores, no line).</summary>
    /// <summary>The room's referee refuses the event: it never reaches the other device, and the sender is told.</summary>
    private const string Refused = "RaiseEvent refused";

    /// <summary>
    /// Pairs each bad event with its expected fate. Refused means that the room stops it and its
    /// sender is told; a text such as "Event 175 ignored" means that it is relayed and the receiver
    /// drops it with that line; null means that it leaves no event line at all. Some payloads are
    /// well formed but false: with the receiver at index 1, "6;1" sent by the other player names a
    /// seat that is not the sender's.
    /// </summary>
    private static List<(byte Code, object? Payload, string? Line)> Malformed(string sender, string receiver, int receiverIndex) =>
    [
        ((byte)50, "x;0", Refused),
        ((byte)50, "6", Refused),
        ((byte)50, "6;0;1", Refused),
        ((byte)50, "6;9", Refused),
        ((byte)50, "7;0", Refused),
        ((byte)50, 6, Refused),
        ((byte)51, "a;0;6", Refused),
        ((byte)51, "1;0", Refused),
        ((byte)51, "1;5;6", Refused),
        ((byte)51, "4;0;6", Refused),
        ((byte)51, "1;0;3", Refused),
        ((byte)51, null, Refused),
        ((byte)50, "6;" + receiverIndex.ToString(CultureInfo.InvariantCulture), Refused),
        ((byte)51, "0;" + receiverIndex.ToString(CultureInfo.InvariantCulture) + ";6", Refused),
        ((byte)172, "0", Refused),
        ((byte)172, 7, Refused),
        ((byte)172, -1, Refused),
        ((byte)172, receiverIndex, Refused),
        ((byte)178, 5, Refused),
        ((byte)178, "nobody", Refused),
        ((byte)178, receiver, Refused),
        ((byte)174, RosterWriter.Write([(Roster.IdsKey, ["u1", sender]), (Roster.NameKey, ["A", "B"])]), Refused),
        ((byte)171, new byte[] { 0, 1, 0, 0, 0, 255, 255, 255, 255 }, Refused),
        ((byte)175, "Hello", "Event 175 ignored"),
        ((byte)175, 3, "Event 175 ignored"),
        ((byte)175, "Hello;nobody", "Event 175 ignored"),
        ((byte)175, "Hello;" + receiver, "Event 175 ignored"),
        ((byte)175, "Buy coins at example.org;" + sender, "Event 175 ignored"),
        ((byte)175, new string('x', 300) + ";" + sender, "Event 175 ignored"),
        ((byte)176, "x;" + sender, "Event 176 ignored"),
        ((byte)176, "-1;" + sender, "Event 176 ignored"),
        ((byte)176, "5", "Event 176 ignored"),
        ((byte)176, "5;_BOT1", "Event 176 ignored"),
        ((byte)177, "Ann;1", "Event 177 ignored"),
        ((byte)177, 5, "Event 177 ignored"),
        ((byte)99, "anything", "Event 99 ignored"),
        ((byte)52, "1;0", null),
        ((byte)190, null, null),
        ((byte)192, 1, null),
        ((byte)198, null, null),
        ((byte)179, "zero", "Event 179 ignored"),
    ];

    /// <summary>
    /// Narrows the log to lines about events. Roster and emoji complaints count too, so an event
    /// that leaves one of these in addition breaks the one-line rule.
    /// </summary>
    private static bool IsEventLine(string line) =>
        line.StartsWith("Event ", StringComparison.Ordinal) || line.StartsWith("Roster ignored", StringComparison.Ordinal) || line.StartsWith("Emoji ", StringComparison.Ordinal);

    [Fact]
    public void Malformed_events_of_every_kind_change_nothing_and_leave_one_log_line_each()
    {
        using var devices = new LobbyDevices();
        var (ann, ben) = Meet(devices, MyGameType.TwoPlayer, "Ann", "Ben") switch { var d => (d[0], d[1]) };
        string before = Snapshot(ben);

        // Picks the marker phrase. With ten phrases the markers would run from 0 to 9 and then
        // from 1 to 9, because n is raised once more at each multiple of the length. Two equal
        // markers in a row would end the wait below before the event was handled.
        int n = 0;
        foreach (var (code, payload, line) in Malformed(ann.UserId, ben.UserId, Gui(ben).myIndex))
        {
            int lines = ben.Host.Run(() => ben.Host.LogLines.Count);
            int refusals = ann.Host.Run(() => ann.Host.LogLines.Count(l => l.Contains(Refused, StringComparison.Ordinal)));
            Raise(ann, code, payload);
            // A phrase sent after it arrives after it: once it shows, the malformed event has been handled.
            string marker = StaticStrings.chatMessages[n++ % StaticStrings.chatMessages.Length];
            Raise(ann, (byte)EnumPhoton.SendChatMessage, marker + ";" + ann.UserId);
            devices.PumpUntil(() => BubbleText(ben, ann) == marker, $"event {code} '{payload}' handled");
            var added = ben.Host.Run(() => ben.Host.LogLines.Skip(lines).Where(IsEventLine).ToList());
            if (line == Refused)
            {
                Assert.True(added.Count == 0, $"event {code} '{payload}' reached the other device: {string.Join(" | ", added)}");
                // The refusal comes back to Ann separately, so the marker on Ben's screen says
                // nothing about its arrival and it needs its own wait.
                devices.PumpUntil(() => ann.Host.Run(() => ann.Host.LogLines.Count(l => l.Contains(Refused, StringComparison.Ordinal))) > refusals, $"event {code} '{payload}' refused to its sender");
            }
            else if (line == null)
                Assert.True(added.Count == 0, $"event {code} '{payload}' logged {string.Join(" | ", added)}");
            else
                Assert.True(added.Count == 1 && added[0].StartsWith(line, StringComparison.Ordinal),
                    $"event {code} '{payload}': expected one line '{line}…', got {string.Join(" | ", added)}");
            // Compared with the state before the first event, so a late effect of an earlier event
            // is caught as well.
            Assert.Equal(before, Snapshot(ben));
            // The next marker must differ from the one now shown.
            if (n % StaticStrings.chatMessages.Length == 0)
                n++;
        }
    }
}
