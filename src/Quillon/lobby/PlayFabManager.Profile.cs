using System.Collections;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The name and picture of a human opponent, fetched from the game server for its slot.</summary>
public sealed partial class PlayFabManager
{
    public const string DefaultOpponentName = "TALVEN_Player";

    private IEnumerator FetchProfile(int slot, string id)
    {
        var request = WebApi.Post("index.php?user/user_byid", ("user_id", id));
        yield return request;
        var profile = JsonReply.Parse(request.Text)["response"][0];
        if (!profile.IsObject)
        {
            Log.Line($"No profile for {id}; slot {slot} stays unconfirmed");
            yield break;
        }
        var gm = Gm;
        if (gm.opponentsIDs[slot] != id)
        {
            // The player left while the reply was on its way: the report keeps the count right, the slot is not touched.
            WaitingRoom?.PlayerJoined(slot, id);
            yield break;
        }
        var avatar = profile["avatar"].Text;
        gm.opponentMyUrl = avatar;
        var name = profile["name"].Text;
        gm.opponentsNames[slot] = string.IsNullOrEmpty(name) ? DefaultOpponentName : name;
        WriteAvatarValue(slot, avatar);

        if (Avatar.PictureNumber(avatar) is { } number)
        {
            gm.opponentsAvatars[slot] = AvatarPicture(number);
            WaitingRoom?.PlayerJoined(slot, id);
            yield break;
        }
        Sprite? downloaded = null;
        yield return WebApi.DownloadPicture(avatar, picture => downloaded = picture);
        if (Gm.opponentsIDs[slot] == id)
        {
            if (downloaded != null)
            {
                Gm.opponentsAvatars[slot] = downloaded;
                if (StaticGameVariablesController.instance is { } statics)
                    statics.urls = downloaded;
            }
            else
            {
                // A picture that cannot be fetched must not keep the match from starting: the first built-in one stands in.
                Log.Line($"No picture for {id}; a built-in one is shown");
                Gm.opponentsAvatars[slot] = AvatarPicture(0);
            }
        }
        WaitingRoom?.PlayerJoined(slot, id);
    }

    private static void WriteAvatarValue(int slot, string value)
    {
        var list = Gm.opponentsAvatarsIndex;
        if (slot < list.Count)
            list[slot] = value;
        else
            list.Add(value);
    }
}
