using System.Globalization;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Match;

/// <summary>
/// The room's in-match events on the game screen: the subscription to the room (its events, leavers and word on
/// the match, and the board's rolls and moves), the hand-over (172), chat phrases and emoji (175, 176), friend
/// requests (177), finishers (178) checked before they are recorded, and codes no handler knows. A malformed or
/// impersonating event is logged as "Event code ignored: why" and changes nothing.
/// </summary>
internal sealed class MatchRoomEvents(GameGUIController match)
{
    /// <summary>Longest field text a chat or friend event may carry; anything longer is not one of ours.</summary>
    private const int MaxEventText = 256;

    /// <summary>Codes some handler of the game acts on or deliberately ignores; any other code is logged.</summary>
    private static readonly HashSet<byte> KnownCodes =
    [
        (byte)EnumGame.DiceRoll, (byte)EnumGame.PawnMove, (byte)EnumGame.PawnRemove,
        (byte)EnumPhoton.BeginPrivateGame, (byte)EnumPhoton.NextPlayerTurn, (byte)EnumPhoton.StartWithBots,
        (byte)EnumPhoton.StartGame, (byte)EnumPhoton.SendChatMessage, (byte)EnumPhoton.SendChatEmojiMessage,
        (byte)EnumPhoton.AddFriend, (byte)EnumPhoton.FinishedGame, (byte)EnumPhoton.ReadyToPlay,
        (byte)EnumPhoton.DisAtLobby, (byte)EnumPhoton.LeavingMatchMaking, GameGUIController.RoomOwnerSceneStarted,
    ];

    private IMatchRoom? subscribedRoom;
    private RoomBoardEvents? boardEvents;

    /// <summary>Listens to <paramref name="room"/> and carries the board's rolls and moves through it.</summary>
    public void Attach(IMatchRoom room)
    {
        subscribedRoom = room;
        room.EventReceived += OnEvent;
        room.PlayerLeft += match.OnPhotonPlayerDisconnected;
        room.StateReceived += match.RoomState.OnRoomState;
        if (match.Board is { } board)
            board.matchEvents = boardEvents = new RoomBoardEvents(room);
    }

    public void Detach()
    {
        if (subscribedRoom == null)
            return;
        subscribedRoom.EventReceived -= OnEvent;
        subscribedRoom.PlayerLeft -= match.OnPhotonPlayerDisconnected;
        subscribedRoom.StateReceived -= match.RoomState.OnRoomState;
        subscribedRoom = null;
        if (match.Board is { } board && board.matchEvents == boardEvents)
            board.matchEvents = null;
        boardEvents?.Detach();
        boardEvents = null;
    }

    public static void Ignored(byte code, string why) => Log.Line($"Event {code} ignored: {why}");

    private void OnEvent(byte code, object? payload, int sender)
    {
        switch (code)
        {
            case (byte)EnumPhoton.NextPlayerTurn:
                if (payload is int index)
                {
                    if (index < 0 || index >= match.playerObjects.Count || SentBy(code, sender, match.playerObjects[index].id))
                        match.Turns.OnNextPlayerTurn(index);
                }
                else
                    Ignored(code, $"payload '{payload}' is not a player index");
                break;
            case (byte)EnumPhoton.FinishedGame:
                OnFinishedGame(payload, sender);
                break;
            case (byte)EnumPhoton.SendChatMessage:
                OnChatMessage(payload, sender);
                break;
            case (byte)EnumPhoton.SendChatEmojiMessage:
                OnChatEmoji(payload, sender);
                break;
            case (byte)EnumPhoton.AddFriend:
                OnAddFriend(payload);
                break;
            default:
                if (!KnownCodes.Contains(code))
                    Ignored(code, "unknown code");
                break;
        }
    }

    /// <summary>Splits a field text into exactly <paramref name="count"/> fields; anything else is logged and gives null.</summary>
    private static string[]? Fields(byte code, object? payload, int count)
    {
        if (payload is not string text)
        {
            Ignored(code, $"payload is not text ({payload?.GetType().Name ?? "nothing"})");
            return null;
        }
        if (text.Length > MaxEventText)
        {
            Ignored(code, $"payload of {text.Length} characters");
            return null;
        }
        var fields = text.Split(';');
        if (fields.Length != count)
        {
            Ignored(code, $"{fields.Length} fields in '{text}', {count} expected");
            return null;
        }
        return fields;
    }

    /// <summary>The remote human a chat event names as its sender, or null (logged) when it names nobody who may speak.</summary>
    private PlayerObject? ChatSender(byte code, string id, int sender)
    {
        var p = match.playerObjects.Find(o => o.id == id);
        if (p == null || p.isBot || id == match.myId)
        {
            Ignored(code, $"sender '{id}' is no other player of this match");
            return null;
        }
        if (p.AvatarObject?.GetComponent<PlayerAvatarController>() is { Active: false, finished: false })
        {
            Ignored(code, $"sender '{id}' has left");
            return null;
        }
        return SentBy(code, sender, id) ? p : null;
    }

    /// <summary>
    /// False (logged) when the room knows the sending device and it is not the player <paramref name="id"/> the
    /// event speaks for: no device talks, hands over or finishes for another.
    /// </summary>
    private bool SentBy(byte code, int sender, string? id)
    {
        if (match.Room?.NicknameOf(sender) is not { } nickname || nickname == id)
            return true;
        Ignored(code, $"sent by '{nickname}' for '{id}'");
        return false;
    }

    /// <summary>Event 175: a phrase of the chat window, shown in the bubble of the sender's seat.</summary>
    private void OnChatMessage(object? payload, int sender)
    {
        const byte code = (byte)EnumPhoton.SendChatMessage;
        if (Fields(code, payload, 2) is not { } f)
            return;
        if (!ChatWindowController.IsPhrase(f[0]))
        {
            Ignored(code, $"'{f[0]}' is no chat phrase");
            return;
        }
        if (ChatSender(code, f[1], sender) is { } p)
            MessageBubble.Show(p.ChatBubble, p.ChatBubbleText, p.ChatbubbleImage, f[0], null);
    }

    /// <summary>Event 176: an emoji by its index in the emoji pictures; an index past the end shows the last picture.</summary>
    private void OnChatEmoji(object? payload, int sender)
    {
        const byte code = (byte)EnumPhoton.SendChatEmojiMessage;
        if (Fields(code, payload, 2) is not { } f)
            return;
        if (!int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            Ignored(code, $"emoji number '{f[0]}' is not a number");
            return;
        }
        var emoji = match.emojiSprites;
        if (emoji.Count == 0 || ChatSender(code, f[1], sender) is not { } p)
            return;
        if (index >= emoji.Count)
        {
            Log.Line($"Emoji {index} is past the last picture; showing {emoji.Count - 1}");
            index = emoji.Count - 1;
        }
        MessageBubble.Show(p.ChatBubble, p.ChatBubbleText, p.ChatbubbleImage, null, emoji[index]);
    }

    /// <summary>Event 177: a friend request for the player named in field 2, unless friend requests are switched off.</summary>
    private void OnAddFriend(object? payload)
    {
        const byte code = (byte)EnumPhoton.AddFriend;
        if (match.Device.Settings.GetInt(StaticStrings.FriendsRequestesKey, 0) != 0)
        {
            Log.Line("Invitations OFF");
            return;
        }
        if (Fields(code, payload, 3) is not { } f || f[2] != match.LocalNickname)
            return;
        match.View.invitiationDialog?.GetComponent<PhotonChatListener2>()?.showInvitationDialog(f[0], f[1], "");
    }

    /// <summary>Event 178: a remote human's finish; a bot's or this device's own finish is worked out here, never taken from another device.</summary>
    private void OnFinishedGame(object? payload, int sender)
    {
        const byte code = (byte)EnumPhoton.FinishedGame;
        if (payload is not string id)
        {
            Ignored(code, $"payload is not text ({payload?.GetType().Name ?? "nothing"})");
            return;
        }
        var p = match.playerObjects.Find(o => o.id == id);
        if (p == null || p.isBot || id == match.LocalNickname)
        {
            Ignored(code, $"'{(id.Length > 40 ? id[..40] + "..." : id)}' is no other human of this match");
            return;
        }
        if (SentBy(code, sender, id))
            match.SetFinishGame(id, false);
    }
}
