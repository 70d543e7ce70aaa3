using Quillon.Lobby;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.Lobby;

/// <summary>The session's chat: online status of friends and invitations to a private room, on the real service.</summary>
public sealed class ChatSessionTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    private sealed class InvitationDialog : Controller, IInvitationDialog
    {
        public readonly List<(string Name, string Amount, string Room)> Shown = [];

        public void showInvitationDialog(string name, string amount, string room) => Shown.Add((name, amount, room));
    }

    [Fact]
    public async Task An_invitation_reaches_the_friend_with_amount_and_room_and_friends_see_each_other_online()
    {
        using var devices = new LobbyDevices();
        var a = devices.Add(LobbyDevice.Online(server, "Ann", seed: 111));
        var b = devices.Add(LobbyDevice.Online(server, "Ben", seed: 112));
        var dialog = b.Host.Run(() =>
        {
            var d = new SceneObject("InvitationDialog").AddComponent<InvitationDialog>();
            d.SceneObject.DontDestroyOnLoad();
            GameManager.Instance.invitationDialog = d;
            return d;
        });
        devices.PumpUntil(() => Chat(a).IsConnected && Chat(b).IsConnected, "both in chat");

        // Status is shown between users who have added each other.
        a.Host.Run(() => Chat(a).AddFriends([b.UserId]));
        b.Host.Run(() => Chat(b).AddFriends([a.UserId]));
        // Only the server's reply is awaited here, no game timer: a loaded machine gets the real-time bound, not a minute of game time.
        devices.PumpUntil(() => b.Gm.friendsStatuses.Any(s => s[0] == a.UserId && s[1] == "2"), "friend online", maxGameSeconds: 3600);

        await server.Server.MakeFriendsAsync(a.UserId, b.UserId);
        var table = b.Gm.Setup;
        a.Host.Run(() => a.Session.challengeFriend(b.UserId, "3000;12345678"));
        Assert.Equal(b.UserId, a.Gm.invitationID);
        devices.PumpUntil(() => dialog.Shown.Count == 1, "invitation shown");
        Assert.Equal(("Ann", "3000", "12345678"), dialog.Shown[0]);
        // The friend's table changes only when the invitation is accepted.
        Assert.Equal(table, b.Gm.Setup);
        Assert.Equal("", b.Gm.invitationID);
        devices.Advance(0.5);
        Assert.Equal(b.UserId, a.Gm.invitationID);
    }

    private static Quillon.Platform.Network.IChatClient Chat(LobbyDevice d) => d.Host.Run(() => d.Session.chatClient!);
}
