using System.Collections;
using System.Text;
using Quillon.Contracts;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>Finding, creating and joining rooms, and filling the opponent lists with the players found there.</summary>
public sealed partial class PlayFabManager
{
    public const string MatchKeyProperty = RefereeProperties.MatchKey;
    public const string UnusedListedProperty = "v";
    public const string BotMovesProperty = "bt";
    public const string FirstPlayerProperty = "fp";
    public const string PrivateCoinsProperty = RefereeProperties.PrivateCoins;
    public const float LobbyPollSeconds = 0.05f;
    /// <summary>Room creations that fail in a row before the search gives up and says so.</summary>
    public const int MaxCreateFailures = 3;

    public const string RoomClosed = "Room closed";

    /// <summary>A failure to show in the next waiting room (the menu is loaded anew after leaving a room).</summary>
    public string? pendingJoinFailure;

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
            roomOwner = true;
            gm.roomOwner = true;
            gm.currentPlayersCount = 1;
            gm.firstPlayerInGame = Device.Random.Range(0, 2);
            gm.avatarOpponent = null;
            WaitForNewPlayer();
            return;
        }
        var expected = ExpectedProperties();
        joinAttempt = StartCoroutine(WhenInLobby(() => Client.JoinRandomRoom(expected, 0)));
    }

    /// <summary>Random join restricted to rooms for <paramref name="player"/> players.</summary>
    public void JoinRoomAndStartGamePrivate(int player)
    {
        BeginSearch();
        _Maxplayers = player;
        var expected = ExpectedProperties();
        // Asked from the menu, which stands in the lobby; a menu loaded anew after a room waits for it here.
        joinAttempt = StartCoroutine(WhenInLobby(() => Client.JoinRandomRoom(expected, player)));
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
            name.Append((char)('0' + Device.Random.Range(0, 10)));
        var options = new RoomOptions
        {
            MaxPlayers = 4,
            IsVisible = false,
            CustomRoomPropertiesForLobby = [PrivateCoinsProperty],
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
            WaitingRoom?.ShowJoinFailed("No tournament room");
            return;
        }
        gm.Apply(new MatchSetup(MyGameType.Private, gm.mode, amount, players, name));
        var options = new RoomOptions
        {
            MaxPlayers = players,
            IsVisible = false,
            PlayerTtl = 3_600_000,
            EmptyRoomTtl = 300_000,
            CustomRoomPropertiesForLobby = [PrivateCoinsProperty],
            CustomRoomProperties = TableProperties(gm),
        };
        // The service draws the first mover in place of this placeholder.
        options.CustomRoomProperties[FirstPlayerProperty] = 0;
        Create(name, options);
    }

    /// <summary>Joins a room by its name (the code dialog, an accepted invitation).</summary>
    public void JoinRoomByName(string name)
    {
        BeginSearchIfIdle();
        Client.JoinRoom(name);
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
        [PrivateCoinsProperty] = gm.payoutCoins,
        [RefereeProperties.Stake] = gm.payoutCoins,
        [RefereeProperties.Mode] = gm.mode.ToString(),
    };

    /// <summary>The table a random join looks for: its key, and the entry the service takes there.</summary>
    private Dictionary<string, object?> ExpectedProperties() => new() { [MatchKeyProperty] = MatchKey.Current(Gm), [RefereeProperties.Stake] = Gm.payoutCoins };

    /// <summary>A new search: the start of the previous match no longer counts.</summary>
    private void BeginSearch()
    {
        matchStarted = false;
        awaitingRoster = false;
        searchCancelled = false;
        seating.Clear();
        createFailures = 0;
        if (joinAttempt != null)
            StopCoroutine(joinAttempt);
        joinAttempt = null;
    }

    /// <summary>
    /// Stops the search before the match starts: a pending join or creation, the timers that end the wait, and
    /// the seating of computer and same-device players. The room itself is left by the caller.
    /// </summary>
    public void CancelSearch()
    {
        searchCancelled = !InRoom;
        if (joinAttempt != null)
            StopCoroutine(joinAttempt);
        joinAttempt = null;
        foreach (var timer in (string[])[StartGameWithBotsTimer, AddBotsTimer, StartGameWithlocalTimer, AddlocalTimer, StartGameSceneTimer])
            CancelInvoke(timer);
        foreach (var step in seating)
            StopCoroutine(step);
        seating.Clear();
        keptSeats.Clear();
    }

    private void BeginSearchIfIdle()
    {
        if (!InRoom && !creatingRoom)
            BeginSearch();
    }

    private IEnumerator WhenInLobby(Action request)
    {
        while (!(isInLobby && isInMaster))
            yield return new WaitSeconds(LobbyPollSeconds);
        joinAttempt = null;
        request();
    }

    private void Create(string? name, RoomOptions options)
    {
        creatingRoom = true;
        Client.CreateRoom(name, options);
    }

    void IRealtimeCallbacks.OnJoinRandomFailed(JoinError returnCode, string message)
    {
        var gm = Gm;
        if (searchCancelled || gm.type is MyGameType.local or MyGameType.local4)
            return;
        var options = new RoomOptions
        {
            MaxPlayers = gm.requiredPlayers,
            CustomRoomPropertiesForLobby = [MatchKeyProperty, UnusedListedProperty, RefereeProperties.Stake],
            CustomRoomProperties =
            {
                [MatchKeyProperty] = MatchKey.Current(gm),
                [RefereeProperties.Mode] = gm.mode.ToString(),
                [RefereeProperties.Stake] = gm.payoutCoins,
                // The service draws the computer players' list ("bt") and the first mover in place of this placeholder.
                [FirstPlayerProperty] = 0,
            },
        };
        joinAttempt = StartCoroutine(WhenInLobby(() => Create(null, options)));
    }

    void IRealtimeCallbacks.OnCreatedRoom()
    {
        createFailures = 0;
        var gm = Gm;
        if (gm.type is MyGameType.local or MyGameType.local4)
            return;
        roomOwner = true;
        gm.roomOwner = true;
        gm.currentPlayersCount = 1;
        var name = Client.CurrentRoom?.Name ?? "";
        WaitingRoom?.updateRoomID(name);
        WaitingRoom?.UpdateStartButton();
        gm.RoomID = name;
    }

    void IRealtimeCallbacks.OnCreateRoomFailed(JoinError returnCode, string message)
    {
        creatingRoom = false;
        Log.Line($"Room creation failed ({returnCode}): {message}");
        if (searchCancelled)
            return;
        if (++createFailures >= MaxCreateFailures)
        {
            createFailures = 0;
            WaitingRoom?.ShowJoinFailed(message);
            return;
        }
        CreateOwnCodeRoom();
    }

    void IRealtimeCallbacks.OnJoinedRoom()
    {
        var gm = Gm;
        var room = Client.CurrentRoom;
        if (room == null)
            return;
        bool created = creatingRoom;
        creatingRoom = false;
        if (searchCancelled)
        {
            Log.Line("Search was cancelled; leaving room " + room.Name);
            Client.LeaveRoom();
            return;
        }

        if (room.CustomProperties.TryGetValue(BotMovesProperty, out var bt))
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
        if (!created && gm.JoinedByID && room.CustomProperties.TryGetValue(PrivateCoinsProperty, out var pc) && pc is int coins)
        {
            var mode = room.CustomProperties.TryGetValue(RefereeProperties.Mode, out var md) && md is string modeName
                && Enum.TryParse<MyGameMode>(modeName, out var roomMode) && Enum.IsDefined(roomMode) ? roomMode : gm.mode;
            gm.Apply(new MatchSetup(MyGameType.Private, mode, coins, room.MaxPlayers, room.Name));
            // The joiner's panel shows the code it came in by.
            WaitingRoom?.updateRoomID(room.Name);
            if (!TableStakes.CanAfford(gm, coins))
            {
                Log.Line($"Balance below the {coins} coins of room {room.Name}; leaving it");
                LeaveRoom();
                WaitingRoom?.ShowJoinFailed(EnterPrivateCodeDialogController.NotEnoughCoins, EnterPrivateCodeDialogController.NotEnoughCoins);
                pendingJoinFailure = EnterPrivateCodeDialogController.NotEnoughCoins;
                return;
            }
            WaitingRoom?.ShowStake();
        }
        gm.firstPlayerInGame = room.CustomProperties.TryGetValue(FirstPlayerProperty, out var fp) && fp is int first ? first : 0;
        gm.avatarOpponent = null;
        gm.RoomID = room.Name;
        // The dice commitment is drawn anew for every room's match, so it names the match the reports are about.
        gm.GameID = room.CustomProperties.TryGetValue(RefereeProperties.Commitment, out var dc) && dc is string { Length: > 0 } commitment ? commitment : room.Name;
        gm.currentPlayersCount = 1;

        if (room.PlayerCount == 1)
        {
            gm.roomOwner = true;
            WaitForNewPlayer();
        }
        else if (room.PlayerCount >= gm.requiredPlayers)
        {
            Client.SetRoomOpen(false);
            Client.SetRoomVisible(false);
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
            StartCoroutine(FetchProfile(slot, player.NickName));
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
            WaitingRoom?.ShowJoinFailed(message, returnCode switch
            {
                JoinError.RoomNotFound => EnterPrivateCodeDialogController.GameOver,
                JoinError.RoomFull => "This room is full. Ask your friend for a new code.",
                _ => null,
            });
    }

    void IRealtimeCallbacks.OnPlayerEnteredRoom(RealtimePlayer newPlayer)
    {
        if (Device.Scenes.ActiveScene != MenuScene)
            return;
        var gm = Gm;
        CancelInvoke(StartGameWithBotsTimer);
        if (RoomPlayerCount >= gm.requiredPlayers)
            Client.SetRoomOpen(false);
        int slot = GetFirstFreeSlot();
        gm.index = slot;
        gm.newplayer = newPlayer.NickName;
        gm.opponentsIDs[slot] = newPlayer.NickName;
        StartCoroutine(FetchProfile(slot, newPlayer.NickName));
    }

    void IRealtimeCallbacks.OnPlayerLeftRoom(RealtimePlayer otherPlayer)
    {
        var gm = Gm;
        gm.opponentDisconnected = true;
        gm.invitationID = "";
        var waitingRoom = WaitingRoom;
        if (waitingRoom == null)
            return;
        waitingRoom.UpdateStartButton();
        Client.SetRoomOpen(true);
        // A private room is found by its code only.
        if (gm.type != MyGameType.Private && !gm.JoinedByID)
            Client.SetRoomVisible(true);
        WaitForNewPlayer();
        CancelInvoke(StartGameSceneTimer);
        int slot = gm.opponentsIDs.IndexOf(otherPlayer.NickName);
        if (slot >= 0)
            waitingRoom.PlayerDisconnected(slot);
    }

    void IRealtimeCallbacks.OnMasterClientSwitched(RealtimePlayer newMasterClient)
    {
        if (WaitingRoom is { } waitingRoom && Gm.type == MyGameType.Private)
        {
            LeaveRoom();
            waitingRoom.ShowJoinFailed(RoomClosed);
            // Leaving loads the menu anew; the new waiting room shows the failure again.
            pendingJoinFailure = RoomClosed;
            return;
        }
        if (newMasterClient.NickName == PlayFabId)
            WaitForNewPlayer();
    }
}
