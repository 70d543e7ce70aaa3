using Quillon.Contracts.Requests;
using System.Collections;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Account;

/// <summary>
/// The social login step: the social id, name and picture address, with the access token that proves them, become
/// a game-server account (made with its first coins on the first sign-in).
/// </summary>
public static class SocialSignIn
{
    public const string Refused = "The game server did not accept the social sign-in. Try again.";

    /// <summary><paramref name="finished"/> hears null once signed in, or the text for the player.</summary>
    public static IEnumerator Run(string accessToken, Action<string?> finished)
    {
        var gm = GameManager.Instance;
        var request = WebApi.Post(new SocialLoginRequest(gm.facebookIDMy, gm.nameMy, gm.avatarMyUrl, AccessToken: accessToken));
        yield return request;
        var reply = JsonReply.Parse(request.Text);
        if (request.IsError || !SignIn.IsSignedIn(reply))
        {
            Log.Line("Social login failed: " + (request.IsError ? request.Error : reply["message"].Text));
            finished(request.IsError ? SignIn.Unreachable : SignIn.Refusal(reply, Refused));
            yield break;
        }
        Log.Line("Social login: " + reply["message"].Text);
        gm.Balance = reply["balance"].Text;
        SignIn.Keep(gm, reply["user_id"].Text, reply);
        finished(null);
    }
}
