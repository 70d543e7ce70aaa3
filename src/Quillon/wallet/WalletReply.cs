using Quillon.Contracts.Requests;
using Quillon.Account;
using Quillon.Platform;
using Quillon.Platform.Web;

namespace Quillon.Wallet;

/// <summary>How a coin screen reads the game server's answer and tells the player when nothing changed.</summary>
public static class WalletReply
{
    public const string Offline = "Cannot reach the game server: your coins did not change. Try again in a moment.";

    /// <summary>
    /// The reply to <paramref name="sent"/> when the server answered with "status" "1" (string test); otherwise null,
    /// the reason shown in <paramref name="notice"/>.
    /// </summary>
    public static TReply? Accepted<TReply>(WebRequest request, GameServerRequest<TReply> sent, Label? notice) where TReply : GameServerReply, new()
    {
        if (request.IsError)
        {
            Show(notice, Offline);
            return null;
        }
        var reply = sent.ReadReply(request.Text);
        if (reply.PassedAsString)
        {
            notice?.SceneObject.SetActive(false);
            return reply;
        }
        Device.Current.Log.Line("Request fail: " + reply.Message);
        Show(notice, SignIn.Refusal(reply, "The game server refused: your coins did not change."));
        return null;
    }

    public static void Show(Label? notice, string text)
    {
        if (notice == null)
            return;
        notice.Text = text;
        notice.SceneObject.SetActive(true);
    }
}
