using Quillon.Account;
using Quillon.Platform;
using Quillon.Platform.Web;

namespace Quillon.Wallet;

/// <summary>How a coin screen reads the game server's answer and tells the player when nothing changed.</summary>
public static class WalletReply
{
    public const string Offline = "Cannot reach the game server: your coins did not change. Try again in a moment.";

    /// <summary>The reply when the server answered with "status" "1" (string test); otherwise null, the reason shown in <paramref name="notice"/>.</summary>
    public static JsonReply? Accepted(WebRequest request, Label? notice)
    {
        if (request.IsError)
        {
            Show(notice, Offline);
            return null;
        }
        var reply = JsonReply.Parse(request.Text);
        if (WebApi.StringTest(reply))
        {
            notice?.SceneObject.SetActive(false);
            return reply;
        }
        Device.Current.Log.Line("Request fail: " + reply["message"].Text);
        Show(notice, reply["message"].Text is { Length: > 0 } m ? m : "The game server refused: your coins did not change.");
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
