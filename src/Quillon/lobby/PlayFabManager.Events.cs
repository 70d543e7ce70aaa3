using Quillon.Account;
using Quillon.Contracts;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The room events matchmaking reacts to: the roster (171, 174), computer seating (173), readiness (179), and the
/// service's refusal of a start that a seat could not pay for (195).
/// </summary>
public sealed partial class PlayFabManager
{
    void IRealtimeCallbacks.OnEvent(byte eventCode, object? content, int senderActorNumber)
    {
        switch (eventCode)
        {
            case (byte)EnumPhoton.BeginPrivateGame:
            case (byte)EnumPhoton.StartGame:
                ReceiveRoster(content);
                break;
            case (byte)EnumPhoton.StartWithBots:
                if (senderActorNumber != Client.LocalPlayer?.ActorNumber)
                    LoadBots();
                break;
            case ServiceEvents.EntriesRefused when senderActorNumber == 0:
                StartRefused(content as string);
                break;
            case (byte)EnumPhoton.ReadyToPlay:
                if (content is int)
                    Gm.readyPlayersCount++;
                else
                    Log.Line($"Event {eventCode} ignored: payload '{content}' is not the ready number");
                break;
        }
    }

    /// <summary>
    /// The room refused the roster this device sent before any match started (a player left meanwhile): this
    /// device's own entry comes off the lists again and the start is tried once more, which waits for players when
    /// a seat is empty now.
    /// </summary>
    void IRealtimeCallbacks.OnMatchState(MatchState? state, byte refusedCode, string? refusal)
    {
        if (refusal == null || !awaitingRoster || state != null
            || refusedCode is not ((byte)EnumPhoton.StartGame or (byte)EnumPhoton.BeginPrivateGame))
            return;
        Log.Line("Roster refused by the room: " + refusal);
        var gm = Gm;
        awaitingRoster = false;
        matchStarted = false;
        if (gm.opponentsIDs.Count > 0)
        {
            gm.opponentsIDs.RemoveAt(0);
            gm.opponentsNames.RemoveAt(0);
            gm.opponentsAvatars.RemoveAt(0);
            gm.opponentsAvatarsIndex.RemoveAt(0);
        }
        Invoke(StartGameSceneTimer, OnlineStartDelay, startGameScene);
    }

    /// <summary>Longest refusal text shown from the service.</summary>
    public const int MaxRefusalLength = 200;

    /// <summary>
    /// The room refused the start because a seat's balance does not cover the entry, and nobody paid: this device
    /// leaves the room and says so, in the waiting room or, from the game screen, in the menu's next one.
    /// </summary>
    private void StartRefused(string? text)
    {
        text = string.IsNullOrWhiteSpace(text) || text.Length > MaxRefusalLength ? ServiceEvents.NotEnoughCoinsText : text;
        Log.Line("Start refused: " + text);
        // The sender's roster is refused too: it is not tried again.
        awaitingRoster = false;
        LeaveRoom();
        if (Device.Scenes.ActiveScene == Gm.GameScene)
        {
            pendingJoinFailure = text;
            Device.Scenes.LoadScene(MenuScene);
        }
        else
        {
            WaitingRoom?.ShowJoinFailed(text, text);
        }
    }

    private void ReceiveRoster(object? content)
    {
        var gm = Gm;
        if ((matchStarted && !awaitingRoster) || gm.gameSceneStarted)
        {
            Log.Line("Roster ignored: the match has already started");
            return;
        }
        if (content is not byte[] bytes)
        {
            Log.Line("Roster ignored: not bytes");
            return;
        }
        if (!Roster.TryRead(bytes, out var roster, out var error))
        {
            Log.Line("Roster ignored: " + error);
            return;
        }
        string ownId = string.IsNullOrEmpty(gm.facebookIDMy) ? PlayFabId : gm.facebookIDMy!;
        if (!roster.Ids.Contains(PlayFabId) && !roster.Ids.Contains(ownId))
        {
            Log.Line("Roster ignored: this player is not in it");
            return;
        }
        // Pictures this device already shows for a player (its own, or one it fetched while seating) are kept.
        var shown = new Dictionary<string, Sprite?>(StringComparer.Ordinal);
        for (int i = 0; i < gm.opponentsIDs.Count && i < gm.opponentsAvatars.Count; i++)
            if (gm.opponentsIDs[i] is { } id && gm.opponentsAvatars[i] != null)
                shown.TryAdd(id, gm.opponentsAvatars[i]);
        gm.opponentsIDs = [.. roster.Ids];
        gm.opponentsNames = [.. roster.Names];
        gm.opponentsAvatarsIndex = [.. roster.Avatars];
        var avatars = new List<Sprite?>(roster.Count);
        for (int i = 0; i < roster.Count; i++)
            avatars.Add(roster.Ids[i] is { } id && shown.TryGetValue(id, out var sprite) ? sprite
                : Avatar.PictureNumber(roster.Avatars[i]) is { } n ? AvatarPicture(n) : StaticGameVariablesController.instance?.urls);
        gm.opponentsAvatars = avatars;
        awaitingRoster = false;
        LoadGameScene();
    }

    private static Roster RosterOfOpponentLists(GameManager gm) =>
        new(gm.opponentsIDs, gm.opponentsNames, gm.opponentsAvatarsIndex);
}
