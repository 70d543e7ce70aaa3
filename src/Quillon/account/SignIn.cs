using Quillon.Contracts.Requests;
using System.Collections;
using Quillon.Platform;
using Quillon.Platform.Web;
using Quillon.State;

namespace Quillon.Account;

/// <summary>
/// What every way in shares: the stored "user_ID" that marks the device as signed in, keeping a successful sign-in
/// (user id, session token, a guest's device credential), the guest sign-in and the profile fetch.
/// </summary>
public static class SignIn
{
    /// <summary>The stored user id of the signed-in player; its presence at start means signed in.</summary>
    public const string UserIdKey = "user_ID";

    /// <summary>Shown when the game server cannot be reached at all.</summary>
    public const string Unreachable = "Cannot reach the game server. Check your connection and try again.";

    /// <summary>Shown when the game server took the request and gave no answer in time.</summary>
    public const string NoAnswer = "The game server did not answer in time. Check your connection and try again.";

    /// <summary>What the player is told about a request that failed on the way: no answer in time, or no server at all.</summary>
    public static string Failure(WebRequest request) => request.TimedOut ? NoAnswer : Unreachable;

    /// <summary>The stored user id, or "" when nobody is signed in on this device.</summary>
    public static string StoredUserId => Settings.GetString(UserIdKey, "");

    /// <summary>A sign-in reply that passed and carries what the session needs: the user id and a session token.</summary>
    public static bool IsSignedIn(SignInReply reply) => reply.Passed && reply.UserId.Length > 0 && reply.Token.Length > 0;

    /// <summary>Sets <see cref="GameManager.UserID"/> and stores it with the reply's session token.</summary>
    public static void Keep(GameManager gm, string userId, SignInReply reply)
    {
        gm.UserID = userId;
        gm.logged = true;
        Settings.SetString(UserIdKey, userId);
        WebApi.SessionToken = reply.Token;
        DeviceCredential.Remember(reply.DeviceKey);
    }

    /// <summary>Forgets the signed-in player on this device (the guest device credential stays).</summary>
    public static void Forget()
    {
        Settings.DeleteKey(UserIdKey);
        Settings.DeleteKey(WebApi.SessionTokenKey);
        Settings.Save();
    }

    /// <summary>
    /// The guest way in: draws a six-digit number that only names the guest, posts it with the device credential
    /// and keeps the account the server answers with. <paramref name="finished"/> hears null on success, or the
    /// text for the player (the server's refusal, or <see cref="Unreachable"/>).
    /// </summary>
    public static IEnumerator Guest(Action<string?> finished)
    {
        var gm = GameManager.Instance;
        int n = Device.Current.Random.Range(100000, 999999);
        gm.avatarMyUrl = "01";
        gm.nameMy = "Guest" + n;
        gm.UserID = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var guest = new SocialLoginRequest(gm.UserID, gm.nameMy, gm.avatarMyUrl, DeviceKey: DeviceCredential.Stored);
        var request = WebApi.Post(guest);
        yield return request;
        var reply = guest.ReadReply(request.Text);
        if (request.IsError || !IsSignedIn(reply))
        {
            var why = request.IsError ? Failure(request) : Refusal(reply, "Guest sign-in failed. Try again in a moment.");
            Log.Line("Guest login failed: " + (request.IsError ? request.Error : reply.Message));
            finished(why);
            yield break;
        }
        Log.Line("Guest login: " + reply.Message);
        Keep(gm, reply.UserId, reply);
        finished(null);
    }

    /// <summary>
    /// The profile fetch: on success fills the player's fields from "data" and decodes the avatar.
    /// <paramref name="finished"/> hears the request and whether the profile was applied.
    /// </summary>
    public static IEnumerator User_Data(Action<WebRequest, bool>? finished = null)
    {
        var gm = GameManager.Instance;
        var profile = new UserDataRequest(gm.UserID);
        var request = WebApi.Post(profile);
        yield return request;
        var reply = profile.ReadReply(request.Text);
        bool ok = !request.IsError && reply.Passed;
        if (ok)
        {
            ApplyProfile(gm, reply.Data);
            gm.logged = true;
            Avatar.Decode(gm.avatarMyUrl, picture => gm.avatarMy = picture);
        }
        else if (!request.IsError)
            Log.Line("Profile fetch refused: " + reply.Message);
        finished?.Invoke(request, ok);
    }

    /// <summary>Copies the profile of a "user_data" reply's "data" into the shared state.</summary>
    public static void ApplyProfile(GameManager gm, ProfileData data)
    {
        gm.emaill = data.Email;
        gm.Balance = data.Balance;
        gm.UserID = data.UserId;
        gm.facebookIDMy = gm.UserID;
        gm.nameMy = data.Name;
        gm.avatarMyUrl = data.Avatar;
        gm.avatarIndex = gm.avatarMyUrl;
        gm.mobile = data.MobileNo;
        gm.referal = data.Referal;
        gm.state = data.State;
        gm.pin_code = data.PinCode;
        gm.city = data.City;
        gm.address = data.Address;
    }

    /// <summary>The server's "message" of a refusal, or <paramref name="fallback"/> when it gave none.</summary>
    public static string Refusal(GameServerReply reply, string fallback) => reply.Message is { Length: > 0 } m ? m : fallback;
}
