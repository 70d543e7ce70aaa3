using Quillon.Contracts.Requests;
using System.Collections;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The name and picture of a human opponent, fetched from the game server for its slot.</summary>
public sealed class OpponentProfiles(WaitingRoomSeating seating)
{
    private static GameManager Gm => GameManager.Instance;

    /// <summary>
    /// Seats a human opponent with the name and picture the game server has; when it has none to give (no reply,
    /// a refusal, an unknown player) after <see cref="PlayFabManager.ProfileTries"/> fetches, the player is seated all the same,
    /// under the default name with the first built-in picture, so the room can start.
    /// </summary>
    public IEnumerator FetchProfile(int slot, string id)
    {
        PlayerCard? profile = null;
        var byId = new UserByIdRequest(id);
        for (int attempt = 1; attempt <= PlayFabManager.ProfileTries; attempt++)
        {
            var request = WebApi.Post(byId);
            yield return request;
            profile = byId.ReadReply(request.IsError ? "" : request.Text).Response is [var first, ..] ? first : null;
            if (profile != null || Gm.opponentsIDs[slot] != id)
                break;
            Log.Line($"No profile for {id} (try {attempt} of {PlayFabManager.ProfileTries})");
            if (attempt < PlayFabManager.ProfileTries)
                yield return new WaitSeconds(PlayFabManager.ProfileRetrySeconds);
        }
        var gm = Gm;
        if (profile == null && gm.opponentsIDs[slot] == id)
        {
            gm.opponentsNames[slot] = PlayFabManager.DefaultOpponentName;
            WriteAvatarValue(slot, "0");
            gm.opponentsAvatars[slot] = seating.AvatarPicture(0);
            PlayFabManager.WaitingRoom?.PlayerJoined(slot, id);
            yield break;
        }
        if (gm.opponentsIDs[slot] != id)
        {
            // The player left while the reply was on its way: the report keeps the count right, the slot is not touched.
            PlayFabManager.WaitingRoom?.PlayerJoined(slot, id);
            yield break;
        }
        var avatar = profile?.Avatar ?? "";
        gm.opponentMyUrl = avatar;
        var name = profile?.Name;
        gm.opponentsNames[slot] = string.IsNullOrEmpty(name) ? PlayFabManager.DefaultOpponentName : name;
        WriteAvatarValue(slot, avatar);

        if (Avatar.PictureNumber(avatar) is { } number)
        {
            gm.opponentsAvatars[slot] = seating.AvatarPicture(number);
            PlayFabManager.WaitingRoom?.PlayerJoined(slot, id);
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
                Gm.opponentsAvatars[slot] = seating.AvatarPicture(0);
            }
        }
        PlayFabManager.WaitingRoom?.PlayerJoined(slot, id);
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
