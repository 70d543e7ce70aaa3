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
        var login = new SocialLoginRequest(gm.facebookIDMy, gm.nameMy, gm.avatarMyUrl, AccessToken: accessToken);
        var request = WebApi.Post(login);
        yield return request;
        var reply = login.ReadReply(request.Text);
        if (request.IsError || !SignIn.IsSignedIn(reply))
        {
            Log.Line("Social login failed: " + (request.IsError ? request.Error : reply.Message));
            finished(request.IsError ? SignIn.Unreachable : SignIn.Refusal(reply, Refused));
            yield break;
        }
        Log.Line("Social login: " + reply.Message);
        gm.Balance = reply.Balance;
        SignIn.Keep(gm, reply.UserId, reply);
        finished(null);
    }
}
