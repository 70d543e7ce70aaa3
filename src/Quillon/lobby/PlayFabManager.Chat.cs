/*
 * Keeps a chat connection and turns its callbacks into friend statuses and private-room
 * invitations. CreateChat must run before ConnectChat, which otherwise returns without doing
 * anything. Once connected, the client subscribes to the invitations channel, and the reply to
 * that subscription sets the own status to online. A lost connection leads back to ConnectChat
 * through a named timer. What arrives is written to the shared GameManager, through which the
 * friends menu and the invitation dialog are reached.
 */
using System.Globalization;
using Quillon.Account;
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The chat session: the invitations channel, the own online status, friends' status and invitations.</summary>
public sealed partial class PlayFabManager : IChatCallbacks
{
    public const string InvitationsChannel = "invitationsChannel";
    public const string InvitationTag = "INVITE_TO_PLAY_PRIVATE";
    public const string ChatReconnectTimer = "ReconnectChat";
    public const float ChatReconnectDelay = 1f;

    /// <summary>The open chat connection, or null.</summary>
    public IChatClient? chatClient;

    /// <summary>Friend-status listener of the open friends menu (set by that menu).</summary>
    public static IFriendStatusListener? FriendsMenu(GameManager gm) => gm.facebookFriendsMenu as IFriendStatusListener;

    private void CreateChat()
    {
        chatClient = NewChatClient(Device);
        chatClient.AddCallbackTarget(this);
        Gm.chatClient = chatClient;
    }

    private void ConnectChat()
    {
        // Returns silently when there is no client, it is already connected, or the service URL or
        // session token is missing, so a late timer cannot open a second connection.
        if (chatClient == null || chatClient.IsConnected || ServiceUrl() is not { } url || string.IsNullOrEmpty(WebApi.SessionToken))
            return;
        chatClient.Connect(url, WebApi.SessionToken, GameVersion, PlayFabId);
    }

    private void CloseChat()
    {
        if (chatClient == null)
            return;
        // Removed before disconnecting, so that this closing does not come back to OnDisconnected.
        chatClient.RemoveCallbackTarget(this);
        chatClient.Disconnect();
        if (chatClient is IAsyncDisposable disposable)
            _ = disposable.DisposeAsync().AsTask();
        // Cleared only while it still holds this client; a different one put there stays.
        if (Gm.chatClient == chatClient)
            Gm.chatClient = null;
        chatClient = null;
    }

    void IChatCallbacks.OnConnected() => chatClient?.Subscribe([InvitationsChannel]);

    void IChatCallbacks.OnSubscribed(string[] channels, bool[] results) => chatClient?.SetOnlineStatus(ChatStatus.Online);

    void IChatCallbacks.OnDisconnected(DisconnectCause cause)
    {
        // A disconnect requested by this client, or one without a player id, schedules no
        // reconnect.
        if (cause == DisconnectCause.ClientRequest || string.IsNullOrEmpty(PlayFabId))
            return;
        if (cause == DisconnectCause.Refused)
        {
            Log.Line("Chat refused the session; not reconnecting");
            return;
        }
        // Again and again while the session lasts, but not faster than once a second while the service is away.
        CancelInvoke(ChatReconnectTimer);
        Invoke(ChatReconnectTimer, ChatReconnectDelay, ConnectChat);
    }

    void IChatCallbacks.OnStatusUpdate(string user, int status, bool gotMessage, object? message)
    {
        var gm = Gm;
        var text = status.ToString(CultureInfo.InvariantCulture);
        // Each entry is a pair of user and status number as text; a known user's pair is
        // overwritten instead of added again.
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
        // With the message "500;12345678" and the name Ann, the text sent is
        // "INVITE_TO_PLAY_PRIVATE;Ann;500;12345678", which OnPrivateMessage splits at the
        // semicolons.
        chatClient?.SendPrivateMessage(id, InvitationTag + ";" + gm.nameMy + ";" + message);
        gm.invitationID = id;
    }

    void IChatCallbacks.OnPrivateMessage(string sender, object message, string channelName)
    {
        var gm = Gm;
        var text = message as string ?? "";
        if (sender != PlayFabId && text.Contains(InvitationTag, StringComparison.Ordinal))
        {
            var fields = text.Split(';');
            // Needs tag, name, whole-number amount and room code; anything shorter or with another
            // amount is only logged.
            if (fields.Length >= 4 && int.TryParse(fields[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
            {
                gm.invitationID = sender;
                (gm.invitationDialog as IInvitationDialog)?.showInvitationDialog(fields[1], amount.ToString(CultureInfo.InvariantCulture), fields[3]);
            }
            else
                Log.Line("Invitation ignored: " + text);
        }
        // Reached by every message, with or without an invitation.
        if (!string.IsNullOrEmpty(gm.invitationID) && gm.invitationID == sender)
            gm.invitationID = "";
    }
}
