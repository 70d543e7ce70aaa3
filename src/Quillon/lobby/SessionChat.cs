using System.Globalization;
using Quillon.Account;
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The chat session: the invitations channel, the own online status, friends' status and invitations.</summary>
public sealed class SessionChat(PlayFabManager session) : IChatCallbacks
{
    public const string InvitationsChannel = "invitationsChannel";
    public const string InvitationTag = "INVITE_TO_PLAY_PRIVATE";
    public const string ChatReconnectTimer = "ReconnectChat";
    public const float ChatReconnectDelay = 1f;

    /// <summary>The open chat connection, or null.</summary>
    public IChatClient? Client { get; private set; }

    private static GameManager Gm => GameManager.Instance;

    /// <summary>Friend-status listener of the open friends menu (set by that menu).</summary>
    public static IFriendStatusListener? FriendsMenu(GameManager gm) => gm.facebookFriendsMenu as IFriendStatusListener;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "The session depends on the client interfaces only.")]
    private static IChatClient NewChatClient(Device device) => new SignalRChatClient(device);

    /// <summary>Makes the chat client of the session's device (not connected yet).</summary>
    public void Create()
    {
        Client = NewChatClient(session.Device);
        Client.AddCallbackTarget(this);
        Gm.chatClient = Client;
    }

    /// <summary>Connects as the session's player, unless connected already or there is no server or session token.</summary>
    public void Connect()
    {
        if (Client == null || Client.IsConnected || PlayFabManager.ServiceUrl() is not { } url || string.IsNullOrEmpty(WebApi.SessionToken))
            return;
        Client.Connect(url, WebApi.SessionToken, PlayFabManager.GameVersion, session.PlayFabId);
    }

    public void Close()
    {
        if (Client == null)
            return;
        Client.RemoveCallbackTarget(this);
        Client.Disconnect();
        if (Client is IAsyncDisposable disposable)
            _ = disposable.DisposeAsync().AsTask();
        if (Gm.chatClient == Client)
            Gm.chatClient = null;
        Client = null;
    }

    void IChatCallbacks.OnConnected() => Client?.Subscribe([InvitationsChannel]);

    void IChatCallbacks.OnSubscribed(string[] channels, bool[] results) => Client?.SetOnlineStatus(ChatStatus.Online);

    void IChatCallbacks.OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.ClientRequest || string.IsNullOrEmpty(session.PlayFabId))
            return;
        if (cause == DisconnectCause.Refused)
        {
            Log.Line("Chat refused the session; not reconnecting");
            return;
        }
        // Again and again while the session lasts, but not faster than once a second while the service is away.
        session.CancelInvoke(ChatReconnectTimer);
        session.Invoke(ChatReconnectTimer, ChatReconnectDelay, Connect);
    }

    void IChatCallbacks.OnStatusUpdate(string user, int status, bool gotMessage, object? message)
    {
        var gm = Gm;
        var text = status.ToString(CultureInfo.InvariantCulture);
        var entry = gm.friendsStatuses.Find(e => e.Length >= 2 && e[0] == user);
        if (entry != null)
            entry[1] = text;
        else
            gm.friendsStatuses.Add([user, text]);
        FriendsMenu(gm)?.updateFriendStatus(status, user);
    }

    /// <summary>Invites a friend to a private room; <paramref name="message"/> carries the amount and the room code.</summary>
    public void challengeFriend(string id, string message)
    {
        var gm = Gm;
        Client?.SendPrivateMessage(id, InvitationTag + ";" + gm.nameMy + ";" + message);
        gm.invitationID = id;
    }

    void IChatCallbacks.OnPrivateMessage(string sender, object message, string channelName)
    {
        var gm = Gm;
        var text = message as string ?? "";
        if (sender != session.PlayFabId && text.Contains(InvitationTag, StringComparison.Ordinal))
        {
            var fields = text.Split(';');
            if (fields.Length >= 4 && int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
            {
                gm.invitationID = sender;
                (gm.invitationDialog as IInvitationDialog)?.showInvitationDialog(fields[1], amount.ToString(CultureInfo.InvariantCulture), fields[3]);
            }
            else
                Log.Line("Invitation ignored: " + text);
        }
        if (!string.IsNullOrEmpty(gm.invitationID) && gm.invitationID == sender)
            gm.invitationID = "";
    }
}
