using Quillon.Account;
using Quillon.Contracts;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The start of a match, once: the room closes, this device's roster goes to the room and the room's roster (171,
/// 174) opens the game scene in the room's play order. Also the room events around it: computer seating (173),
/// readiness (179), and the service's refusal of a start that a seat could not pay for (195).
/// </summary>
public sealed class MatchStart(PlayFabManager session, WaitingRoomSeating seating) : IRealtimeCallbacks
{
    /// <summary>The game scene was started for the current match (the start runs once per match).</summary>
    private bool matchStarted;

    /// <summary>This device sent the roster and waits for the room's, in the room's play order.</summary>
    private bool awaitingRoster;

    /// <summary>The room's roster counts as an answer the device awaits (<see cref="NetworkWork"/>) while this waits for it in the room.</summary>
    private bool rosterAwaitRegistered;

    private RealtimeMatchRoom? matchRoom;

    private static GameManager Gm => GameManager.Instance;

    private Device Device => session.Device;

    /// <summary>A new search: the start of the previous match no longer counts.</summary>
    public void Reset()
    {
        matchStarted = false;
        awaitingRoster = false;
    }

    /// <summary>The slots are full, or the private room's owner pressed start: close the room and start soon.</summary>
    public void StartGame()
    {
        var gm = Gm;
        float delay;
        if (WaitingRoomSeating.IsOfflineType(gm.type))
            delay = PlayFabManager.LocalStartDelay;
        else
        {
            if (session.InRoom)
            {
                session.Client.SetRoomOpen(false);
                session.Client.SetRoomVisible(false);
            }
            session.CancelInvoke(PlayFabManager.StartGameWithBotsTimer);
            delay = PlayFabManager.OnlineStartDelay;
        }
        session.CancelInvoke(PlayFabManager.StartGameWithlocalTimer);
        session.Invoke(PlayFabManager.StartGameSceneTimer, delay, startGameScene);
    }

    private void startGameScene()
    {
        var gm = Gm;
        if (gm.currentPlayersCount < gm.requiredPlayers && gm.type != MyGameType.Private)
        {
            if (session.IsMasterClient)
                seating.WaitForNewPlayer();
            return;
        }
        if (matchStarted)
            return;
        bool online = !WaitingRoomSeating.IsOfflineType(gm.type);
        if (online && !session.InRoom)
        {
            Log.Line("Match start skipped: not in a room any more");
            return;
        }
        matchStarted = true;
        seating.ForgetKeptSeats();
        if (!online)
            LoadGameScene();

        string ownId = OwnId(gm);
        gm.opponentsIDs.Insert(0, ownId);
        gm.opponentsNames.Insert(0, string.IsNullOrEmpty(gm.nameMy) ? "Player" : gm.nameMy);
        gm.opponentsAvatars.Insert(0, gm.avatarMy);
        gm.opponentsAvatarsIndex.Insert(0, gm.avatarIndex);
        if (!online)
            return;
        // The room answers with the roster in its own play order, to this device too: the game opens with that.
        awaitingRoster = true;
        if (!rosterAwaitRegistered)
            Device.Network.Await(() => awaitingRoster && session.InRoom);
        rosterAwaitRegistered = true;
        var roster = new Roster(gm.opponentsIDs, gm.opponentsNames, gm.opponentsAvatarsIndex);
        session.Client.RaiseEvent((byte)(gm.type == MyGameType.Private ? EnumPhoton.BeginPrivateGame : EnumPhoton.StartGame), roster.ToBytes());
    }

    private string OwnId(GameManager gm) => string.IsNullOrEmpty(gm.facebookIDMy) ? session.PlayFabId : gm.facebookIDMy!;

    /// <summary>Gives the match controller the room it plays in: this session's room, or none on one device.</summary>
    private void AttachMatchRoom(bool offline)
    {
        matchRoom?.Dispose();
        matchRoom = offline ? null : new RealtimeMatchRoom(session.Client);
        MatchNetwork.Room = matchRoom;
    }

    /// <summary>Opens the game scene once per match.</summary>
    private void LoadGameScene()
    {
        var gm = Gm;
        matchStarted = true;
        gm.GameScene = "GameScene";
        if (!gm.gameSceneStarted)
        {
            AttachMatchRoom(WaitingRoomSeating.IsOfflineType(gm.type));
            Device.Scenes.LoadScene(gm.GameScene);
            gm.gameSceneStarted = true;
        }
    }

    void IRealtimeCallbacks.OnEvent(byte eventCode, object? content, int senderActorNumber)
    {
        switch (eventCode)
        {
            case (byte)EnumPhoton.BeginPrivateGame:
            case (byte)EnumPhoton.StartGame:
                ReceiveRoster(content);
                break;
            case (byte)EnumPhoton.StartWithBots:
                if (senderActorNumber != session.Client.LocalPlayer?.ActorNumber)
                    seating.LoadBots();
                break;
            case ServiceEvents.EntriesRefused when senderActorNumber == 0:
                StartRefused(content as string);
                break;
            case ServiceEvents.MatchVoided when senderActorNumber == 0:
                LeaveWithNotice(content as string, ServiceEvents.MatchVoidedText, "Match called off by the room: ");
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
        session.Invoke(PlayFabManager.StartGameSceneTimer, PlayFabManager.OnlineStartDelay, startGameScene);
    }

    /// <summary>
    /// The room refused the start because a seat's balance does not cover the entry, and nobody paid: this device
    /// leaves the room and says so, in the waiting room or, from the game screen, in the menu's next one.
    /// </summary>
    private void StartRefused(string? text) => LeaveWithNotice(text, ServiceEvents.NotEnoughCoinsText, "Start refused: ");

    /// <summary>
    /// The room says the match will not be played on (its start refused, or the match called off and every entry
    /// paid back): this device leaves the room and says why.
    /// </summary>
    private void LeaveWithNotice(string? text, string usual, string logPrefix)
    {
        text = string.IsNullOrWhiteSpace(text) || text.Length > PlayFabManager.MaxRefusalLength ? usual : text;
        Log.Line(logPrefix + text);
        // The sender's roster is refused too: it is not tried again.
        awaitingRoster = false;
        session.LeaveRoom();
        if (Device.Scenes.ActiveScene == Gm.GameScene)
        {
            session.pendingJoinFailure = text;
            Device.Scenes.LoadScene(PlayFabManager.MenuScene);
        }
        else
        {
            PlayFabManager.WaitingRoom?.ShowJoinFailed(text, text);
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
        if (!roster.Ids.Contains(session.PlayFabId) && !roster.Ids.Contains(OwnId(gm)))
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
                : Avatar.PictureNumber(roster.Avatars[i]) is { } n ? seating.AvatarPicture(n) : StaticGameVariablesController.instance?.urls);
        gm.opponentsAvatars = avatars;
        awaitingRoster = false;
        LoadGameScene();
    }
}
