using System.Collections;
using System.Text;
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>Finding, creating and joining rooms, and filling the opponent lists with the players found there.</summary>
public sealed class Matchmaker(PlayFabManager session, WaitingRoomSeating seating, MatchStart start, OpponentProfiles profiles) : IRealtimeCallbacks
{
    private static GameManager Gm => GameManager.Instance;

    private bool creatingRoom;
    /// <summary>The player cancelled the search before it reached a room: a room it still reaches is left at once.</summary>
    private bool searchCancelled;
    private int createFailures;
    private Coroutine? joinAttempt;

    /// <summary>Public matchmaking with the current match key; slot filling for same-device matches.</summary>
    public void JoinRoomAndStartGame()
    {
        var gm = Gm;
        BeginSearch();
        if (gm.type is MyGameType.local or MyGameType.local4)
        {
            session.roomOwner = true;
            gm.roomOwner = true;
            gm.currentPlayersCount = 1;
            gm.firstPlayerInGame = session.Device.Random.Range(0, 2);
            gm.avatarOpponent = null;
            session.WaitForNewPlayer();
            return;
        }
        var expected = ExpectedProperties();
        joinAttempt = session.StartCoroutine(WhenInLobby(() => session.Client.JoinRandomRoom(expected, 0)));
    }

    /// <summary>Random join restricted to rooms for <paramref name="player"/> players.</summary>
    public void JoinRoomAndStartGamePrivate(int player)
    {
        BeginSearch();
        session._Maxplayers = player;
        var expected = ExpectedProperties();
        // Asked from the menu, which stands in the lobby; a menu loaded anew after a room waits for it here.
        joinAttempt = session.StartCoroutine(WhenInLobby(() => session.Client.JoinRandomRoom(expected, player)));
    }

    /// <summary>A new private room under eight random digits, for up to four players; the lobby does not list it, it is joined by its code.</summary>
    public void CreatePrivateRoom()
    {
        BeginSearchIfIdle();
        CreateOwnCodeRoom();
    }

    private void CreateOwnCodeRoom()
    {
        var gm = Gm;
        gm.JoinedByID = false;
        var name = new StringBuilder(8);
        for (int i = 0; i < 8; i++)
            name.Append((char)('0' + session.Device.Random.Range(0, 10)));
        var options = new RoomOptions
        {
            MaxPlayers = 4,
            IsVisible = false,
            CustomRoomPropertiesForLobby = [PlayFabManager.PrivateCoinsProperty],
            // The mode lets the room's referee play by the same rules as the devices.
            CustomRoomProperties = TableProperties(gm),
        };
        Create(name.ToString(), options);
    }

    /// <summary>A new private room under the code the game server issued for a tournament.</summary>
    public void CreatePrivateRoomById()
    {
        var gm = Gm;
        gm.JoinedByID = true;
        BeginSearch();
        var name = StoreCreateTournamentData.room_name;
        if (string.IsNullOrEmpty(name)
            || !int.TryParse(StoreCreateTournamentData.total_player, out var players) || players is < 2 or > 4
            || !int.TryParse(StoreCreateTournamentData.amount, out var amount) || amount < 0)
        {
            Log.Line("No usable tournament room to create");
            PlayFabManager.WaitingRoom?.ShowJoinFailed("No tournament room");
            return;
        }
        gm.Apply(new MatchSetup(MyGameType.Private, gm.mode, amount, players, name));
        var options = new RoomOptions
        {
            MaxPlayers = players,
            IsVisible = false,
            PlayerTtl = 3_600_000,
            EmptyRoomTtl = 300_000,
            CustomRoomPropertiesForLobby = [PlayFabManager.PrivateCoinsProperty],
            CustomRoomProperties = TableProperties(gm),
        };
        // The service draws the first mover in place of this placeholder.
        options.CustomRoomProperties[PlayFabManager.FirstPlayerProperty] = 0;
        Create(name, options);
    }

    /// <summary>Joins a room by its name (the code dialog, an accepted invitation).</summary>
    public void JoinRoomByName(string name)
    {
        BeginSearchIfIdle();
        session.Client.JoinRoom(name);
    }

    /// <summary>Index of the first free opponent slot, or 0 when there is none.</summary>
    public int GetFirstFreeSlot()
    {
        var ids = Gm.opponentsIDs;
        for (int i = 0; i < ids.Count; i++)
            if (ids[i] == null)
                return i;
        return 0;
    }

    /// <summary>A private room's table as the service reads it: the rules and the entry, and the amount devices read before joining.</summary>
    private static Dictionary<string, object?> TableProperties(GameManager gm) => new(StringComparer.Ordinal)
    {
        [PlayFabManager.PrivateCoinsProperty] = gm.payoutCoins,
        [RefereeProperties.Stake] = gm.payoutCoins,
        [RefereeProperties.Mode] = gm.mode.ToString(),
    };

    /// <summary>The table a random join looks for: its key, and the entry the service takes there.</summary>
    private Dictionary<string, object?> ExpectedProperties() => new() { [PlayFabManager.MatchKeyProperty] = MatchKey.Current(Gm), [RefereeProperties.Stake] = Gm.payoutCoins };

    /// <summary>A new search: the start of the previous match no longer counts.</summary>
    private void BeginSearch()
    {
        start.Reset();
        searchCancelled = false;
        seating.NewSearch();
        createFailures = 0;
        if (joinAttempt != null)
            session.StopCoroutine(joinAttempt);
        joinAttempt = null;
    }

    /// <summary>
    /// Stops the search before the match starts: a pending join or creation, the timers that end the wait, and
    /// the seating of computer and same-device players. The room itself is left by the caller.
    /// </summary>
    public void CancelSearch()
    {
        searchCancelled = !session.InRoom;
        if (joinAttempt != null)
            session.StopCoroutine(joinAttempt);
        joinAttempt = null;
        foreach (var timer in (string[])[PlayFabManager.StartGameWithBotsTimer, PlayFabManager.AddBotsTimer, PlayFabManager.StartGameWithlocalTimer, PlayFabManager.AddlocalTimer, PlayFabManager.StartGameSceneTimer])
            session.CancelInvoke(timer);
        seating.Stop();
    }

    private void BeginSearchIfIdle()
    {
        if (!session.InRoom && !creatingRoom)
            BeginSearch();
    }

    private IEnumerator WhenInLobby(Action request)
    {
        while (!(session.isInLobby && session.isInMaster))
            yield return new WaitSeconds(PlayFabManager.LobbyPollSeconds);
        joinAttempt = null;
        request();
    }

    private void Create(string? name, RoomOptions options)
    {
        creatingRoom = true;
        session.Client.CreateRoom(name, options);
    }

    void IRealtimeCallbacks.OnJoinRandomFailed(JoinError returnCode, string message)
    {
        var gm = Gm;
        if (searchCancelled || gm.type is MyGameType.local or MyGameType.local4)
            return;
        var options = new RoomOptions
        {
            MaxPlayers = gm.requiredPlayers,
            CustomRoomPropertiesForLobby = [PlayFabManager.MatchKeyProperty, PlayFabManager.UnusedListedProperty, RefereeProperties.Stake],
            CustomRoomProperties =
            {
                [PlayFabManager.MatchKeyProperty] = MatchKey.Current(gm),
                [RefereeProperties.Mode] = gm.mode.ToString(),
                [RefereeProperties.Stake] = gm.payoutCoins,
                // The service draws the computer players' list ("bt") and the first mover in place of this placeholder.
                [PlayFabManager.FirstPlayerProperty] = 0,
            },
        };
        joinAttempt = session.StartCoroutine(WhenInLobby(() => Create(null, options)));
    }

    void IRealtimeCallbacks.OnCreatedRoom()
    {
        createFailures = 0;
        var gm = Gm;
        if (gm.type is MyGameType.local or MyGameType.local4)
            return;
        session.roomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        var name = session.Client.CurrentRoom?.Name ?? "";
        PlayFabManager.WaitingRoom?.updateRoomID(name);
        PlayFabManager.WaitingRoom?.UpdateStartButton();
        gm.RoomID = name;
    }

    void IRealtimeCallbacks.OnCreateRoomFailed(JoinError returnCode, string message)
    {
        creatingRoom = false;
        Log.Line($"Room creation failed ({returnCode}): {message}");
        if (searchCancelled)
            return;
        if (++createFailures >= PlayFabManager.MaxCreateFailures)
        {
            createFailures = 0;
            PlayFabManager.WaitingRoom?.ShowJoinFailed(message);
            return;
        }
        CreateOwnCodeRoom();
    }

    void IRealtimeCallbacks.OnJoinedRoom()
    {
        var gm = Gm;
        var room = session.Client.CurrentRoom;
        if (room == null)
            return;
        bool created = creatingRoom;
        creatingRoom = false;
        if (searchCancelled)
        {
            Log.Line("Search was cancelled; leaving room " + room.Name);
            session.Client.LeaveRoom();
            return;
        }

        if (room.CustomProperties.TryGetValue(PlayFabManager.BotMovesProperty, out var bt))
        {
            if (BotMoveText.TryParse(bt as string, out var values, out var delays, out var error))
            {
                gm.botDiceValues = values;
                gm.botDelays = delays;
            }
            else
                Log.Line("Room bot move list ignored: " + error);
        }
        // A room joined by its code sets the table: its rules, its players and its amount, which the balance must cover.
        if (!created && gm.JoinedByID && room.CustomProperties.TryGetValue(PlayFabManager.PrivateCoinsProperty, out var pc) && pc is int coins)
        {
            var mode = room.CustomProperties.TryGetValue(RefereeProperties.Mode, out var md) && md is string modeName
                && Enum.TryParse<MyGameMode>(modeName, out var roomMode) && Enum.IsDefined(roomMode) ? roomMode : gm.mode;
            gm.Apply(new MatchSetup(MyGameType.Private, mode, coins, room.MaxPlayers, room.Name));
            // The joiner's panel shows the code it came in by.
            PlayFabManager.WaitingRoom?.updateRoomID(room.Name);
            if (!TableStakes.CanAfford(gm, coins))
            {
                Log.Line($"Balance below the {coins} coins of room {room.Name}; leaving it");
                session.LeaveRoom();
                PlayFabManager.WaitingRoom?.ShowJoinFailed(EnterPrivateCodeDialogController.NotEnoughCoins, EnterPrivateCodeDialogController.NotEnoughCoins);
                session.pendingJoinFailure = EnterPrivateCodeDialogController.NotEnoughCoins;
                return;
            }
            PlayFabManager.WaitingRoom?.ShowStake();
        }
        gm.firstPlayerInGame = room.CustomProperties.TryGetValue(PlayFabManager.FirstPlayerProperty, out var fp) && fp is int first ? first : 0;
        gm.avatarOpponent = null;
        gm.RoomID = room.Name;
        // The dice commitment is drawn anew for every room's match, so it names the match the reports are about.
        gm.GameID = room.CustomProperties.TryGetValue(RefereeProperties.Commitment, out var dc) && dc is string { Length: > 0 } commitment ? commitment : room.Name;
        gm.currentPlayersCount = 1;

        if (room.PlayerCount == 1)
        {
            gm.roomOwner = true;
            session.WaitForNewPlayer();
        }
        else if (room.PlayerCount >= gm.requiredPlayers)
        {
            session.Client.SetRoomOpen(false);
            session.Client.SetRoomVisible(false);
        }

        if (created)
            return;
        gm.backButtonMatchPlayers?.SetActive(false);
        foreach (var player in room.Players)
        {
            if (player.IsLocal)
                continue;
            int slot = GetFirstFreeSlot();
            gm.opponentsIDs[slot] = player.NickName;
            session.StartCoroutine(profiles.FetchProfile(slot, player.NickName));
        }
    }

    void IRealtimeCallbacks.OnJoinRoomFailed(JoinError returnCode, string message)
    {
        creatingRoom = false;
        Log.Line($"Join by name failed ({returnCode}): {message}");
        if (searchCancelled)
            return;
        if (Gm.type != MyGameType.Private)
            SearchStarter.startRandomGame();
        else
            PlayFabManager.WaitingRoom?.ShowJoinFailed(message, returnCode switch
            {
                JoinError.RoomNotFound => EnterPrivateCodeDialogController.GameOver,
                JoinError.RoomFull => "This room is full. Ask your friend for a new code.",
                JoinError.NotEnoughCoins => EnterPrivateCodeDialogController.NotEnoughCoins,
                _ => null,
            });
    }

    void IRealtimeCallbacks.OnPlayerEnteredRoom(RealtimePlayer newPlayer)
    {
        if (session.Device.Scenes.ActiveScene != PlayFabManager.MenuScene)
            return;
        var gm = Gm;
        session.CancelInvoke(PlayFabManager.StartGameWithBotsTimer);
        if (session.RoomPlayerCount >= gm.requiredPlayers)
            session.Client.SetRoomOpen(false);
        int slot = GetFirstFreeSlot();
        gm.index = slot;
        gm.newplayer = newPlayer.NickName;
        gm.opponentsIDs[slot] = newPlayer.NickName;
        session.StartCoroutine(profiles.FetchProfile(slot, newPlayer.NickName));
    }

    void IRealtimeCallbacks.OnPlayerLeftRoom(RealtimePlayer otherPlayer)
    {
        var gm = Gm;
        gm.opponentDisconnected = true;
        gm.invitationID = "";
        var waitingRoom = PlayFabManager.WaitingRoom;
        if (waitingRoom == null)
            return;
        waitingRoom.UpdateStartButton();
        session.Client.SetRoomOpen(true);
        // A private room is found by its code only.
        if (gm.type != MyGameType.Private && !gm.JoinedByID)
            session.Client.SetRoomVisible(true);
        session.WaitForNewPlayer();
        session.CancelInvoke(PlayFabManager.StartGameSceneTimer);
        int slot = gm.opponentsIDs.IndexOf(otherPlayer.NickName);
        if (slot >= 0)
            waitingRoom.PlayerDisconnected(slot);
    }

    void IRealtimeCallbacks.OnMasterClientSwitched(RealtimePlayer newMasterClient)
    {
        if (PlayFabManager.WaitingRoom is { } waitingRoom && Gm.type == MyGameType.Private)
        {
            session.LeaveRoom();
            waitingRoom.ShowJoinFailed(PlayFabManager.RoomClosed);
            // Leaving loads the menu anew; the new waiting room shows the failure again.
            session.pendingJoinFailure = PlayFabManager.RoomClosed;
            return;
        }
        if (newMasterClient.NickName == session.PlayFabId)
            session.WaitForNewPlayer();
    }
}
