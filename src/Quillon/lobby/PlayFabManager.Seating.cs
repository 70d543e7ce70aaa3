using System.Collections;
using System.Globalization;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>The end of the wait: computer and same-device players take the free slots, then the match starts once.</summary>
public sealed partial class PlayFabManager
{
    public const string StartGameWithBotsTimer = "StartGameWithBots";
    public const string AddBotsTimer = "AddBots";
    public const string StartGameWithlocalTimer = "StartGameWithlocal";
    public const string AddlocalTimer = "Addlocal";
    public const string StartGameSceneTimer = "startGameScene";
    public const float SeatingDelay = 3f;
    public const float OnlineStartDelay = 3f;
    public const float LocalStartDelay = 1f;

    /// <summary>Seating steps of computer and same-device players under way.</summary>
    private readonly List<Coroutine> seating = [];

    /// <summary>The game scene was started for the current match (the start runs once per match).</summary>
    private bool matchStarted;

    /// <summary>Picture numbers and names of the computer and same-device players of a table played again, by slot.</summary>
    private readonly Dictionary<int, (int Avatar, string Name)> keptSeats = [];

    /// <summary>
    /// Keeps the computer and same-device players of the match just played (the roster's lists, "_BOT" or
    /// "_LOCAL" plus the slot) for the next search, which seats them again with the same pictures and names.
    /// </summary>
    public void KeepSeats(IReadOnlyList<string?> ids, IReadOnlyList<string?> avatarValues, IReadOnlyList<string?> names)
    {
        keptSeats.Clear();
        for (int i = 0; i < ids.Count && i < avatarValues.Count && i < names.Count; i++)
        {
            var id = ids[i];
            string? slotText = id?.StartsWith("_BOT", StringComparison.Ordinal) == true ? id[4..]
                : id?.StartsWith("_LOCAL", StringComparison.Ordinal) == true ? id[6..] : null;
            if (int.TryParse(slotText, NumberStyles.None, CultureInfo.InvariantCulture, out int slot) && slot is >= 0 and < 3
                && int.TryParse(avatarValues[i], NumberStyles.None, CultureInfo.InvariantCulture, out int avatar)
                && avatar >= 0 && avatar < avatarSprites.Count)
                keptSeats[slot] = (avatar, names[i] ?? "");
        }
    }

    /// <summary>The kept seat of <paramref name="slot"/>, or a fresh picture (and no name) when none is kept.</summary>
    private (int Avatar, string? Name) SeatLook(int slot) =>
        keptSeats.TryGetValue(slot, out var kept) ? (kept.Avatar, kept.Name) : (DrawAvatarNumber(), null);

    private static bool IsOfflineType(MyGameType type) => type is MyGameType.local or MyGameType.local4;

    /// <summary>(Re)arms the timers that end the wait.</summary>
    public void WaitForNewPlayer()
    {
        var gm = Gm;
        if (IsMasterClient && gm.type != MyGameType.Private)
        {
            CancelInvoke(StartGameWithBotsTimer);
            Invoke(StartGameWithBotsTimer, gm.type == MyGameType.comp
                ? StaticStrings.WaitTimeUntilStartWithBots
                : StaticStrings.WaitTimeUntilCloseRoom, StartGameWithBots);
        }
        else if (IsOfflineType(gm.type))
            Invoke(StartGameWithlocalTimer, StaticStrings.WaitTimeUntilStartWithlocal, StartGameWithlocal);
    }

    private void StartGameWithBots()
    {
        if (IsMasterClient && RoomPlayerCount < Gm.requiredPlayers)
            LoadBots();
    }

    /// <summary>Closes the room for computer players; the master client seats them 3 s later.</summary>
    public void LoadBots()
    {
        if (!InRoom)
            return;
        Client.SetRoomOpen(false);
        Client.SetRoomVisible(false);
        if (IsMasterClient)
            Invoke(AddBotsTimer, SeatingDelay, AddBots);
        else
            AddBots();
    }

    private void AddBots()
    {
        var gm = Gm;
        if (!InRoom || RoomPlayerCount >= gm.requiredPlayers)
            return;
        if (IsMasterClient)
            Client.RaiseEvent((byte)EnumPhoton.StartWithBots, null);
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (gm.opponentsIDs[i] == null)
                seating.Add(StartCoroutine(SeatBot(i)));
    }

    private IEnumerator SeatBot(int slot)
    {
        yield return new WaitSeconds(slot + Device.Random.Range(0f, 0.9f));
        if (!IsMasterClient)
            yield break;
        var gm = Gm;
        if (gm.opponentsIDs[slot] != null)
            yield break;
        var (a, keptName) = SeatLook(slot);
        string id = "_BOT" + slot.ToString(CultureInfo.InvariantCulture);
        string name = keptName is { Length: > 0 } ? keptName : DrawBotName(gm);
        gm.opponentsAvatars[slot] = AvatarPicture(a);
        gm.opponentsAvatarsIndex[slot] = a.ToString("00", CultureInfo.InvariantCulture);
        gm.opponentsIDs[slot] = id;
        gm.opponentsNames[slot] = name;
        gm.NAME = BotName.Count > 0 ? BotName[Device.Random.Range(0, BotName.Count)] : "comp";
        WaitingRoom?.PlayerJoined(slot, id);
        if (InRoom)
            Client.RaiseEvent((byte)EnumPhoton.StartWithBots,
                a.ToString(CultureInfo.InvariantCulture) + ";" + slot.ToString(CultureInfo.InvariantCulture) + ";" + name);
    }

    private void StartGameWithlocal() => Invoke(AddlocalTimer, SeatingDelay, Addlocal);

    private void Addlocal()
    {
        var gm = Gm;
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (gm.opponentsIDs[i] == null)
                seating.Add(StartCoroutine(SeatLocal(i)));
    }

    private IEnumerator SeatLocal(int slot)
    {
        yield return new WaitSeconds(slot + Device.Random.Range(0f, 0.9f));
        var gm = Gm;
        if (gm.opponentsIDs[slot] != null)
            yield break;
        int a = SeatLook(slot).Avatar;
        string id = "_LOCAL" + slot.ToString(CultureInfo.InvariantCulture);
        gm.opponentsAvatars[slot] = AvatarPicture(a);
        gm.opponentsAvatarsIndex[slot] = a.ToString(CultureInfo.InvariantCulture);
        gm.opponentsIDs[slot] = id;
        // The names form of the menu names the people on this computer; a seat without a name is "Player" and its number.
        gm.opponentsNames[slot] = LocalSeatName(gm, slot);
        gm.NAME = ".";
        WaitingRoom?.PlayerJoined(slot, id);
    }

    private static string LocalSeatName(GameManager gm, int slot) =>
        (slot switch { 0 => gm.Player1, 1 => gm.Player2, _ => gm.Player3 }) is { Length: > 0 } typed
            ? typed
            : "Player " + (slot + 2).ToString(CultureInfo.InvariantCulture);

    /// <summary>A name of <see cref="BotName"/> that no other computer player at the table has, while there is one.</summary>
    private string DrawBotName(GameManager gm)
    {
        if (BotName.Count == 0)
            return "comp";
        var free = BotName.Where(n => !gm.opponentsNames.Contains(n)).ToList();
        var pool = free.Count > 0 ? free : BotName;
        return pool[Device.Random.Range(0, pool.Count)];
    }

    /// <summary>A built-in picture number for a computer or local player: never the last picture.</summary>
    private int DrawAvatarNumber() => Device.Random.Range(0, Math.Max(1, avatarSprites.Count - 1));

    private Sprite? AvatarPicture(int number) => number >= 0 && number < avatarSprites.Count ? avatarSprites[number] : null;

    /// <summary>The slots are full, or the private room's owner pressed start: close the room and start soon.</summary>
    public void StartGame()
    {
        var gm = Gm;
        float delay;
        if (IsOfflineType(gm.type))
            delay = LocalStartDelay;
        else
        {
            if (InRoom)
            {
                Client.SetRoomOpen(false);
                Client.SetRoomVisible(false);
            }
            CancelInvoke(StartGameWithBotsTimer);
            delay = OnlineStartDelay;
        }
        CancelInvoke(StartGameWithlocalTimer);
        Invoke(StartGameSceneTimer, delay, startGameScene);
    }

    private void startGameScene()
    {
        var gm = Gm;
        if (gm.currentPlayersCount < gm.requiredPlayers && gm.type != MyGameType.Private)
        {
            if (IsMasterClient)
                WaitForNewPlayer();
            return;
        }
        if (matchStarted)
            return;
        bool online = !IsOfflineType(gm.type);
        if (online && !InRoom)
        {
            Log.Line("Match start skipped: not in a room any more");
            return;
        }
        matchStarted = true;
        keptSeats.Clear();
        if (!online)
            LoadGameScene();

        string ownId = string.IsNullOrEmpty(gm.facebookIDMy) ? PlayFabId : gm.facebookIDMy!;
        gm.opponentsIDs.Insert(0, ownId);
        gm.opponentsNames.Insert(0, string.IsNullOrEmpty(gm.nameMy) ? "Player" : gm.nameMy);
        gm.opponentsAvatars.Insert(0, gm.avatarMy);
        gm.opponentsAvatarsIndex.Insert(0, gm.avatarIndex);
        if (!online)
            return;
        // The room answers with the roster in its own play order, to this device too: the game opens with that.
        awaitingRoster = true;
        var roster = RosterOfOpponentLists(gm);
        Client.RaiseEvent((byte)(gm.type == MyGameType.Private ? EnumPhoton.BeginPrivateGame : EnumPhoton.StartGame), roster.ToBytes());
    }

    /// <summary>This device sent the roster and waits for the room's, in the room's play order.</summary>
    private bool awaitingRoster;

    private RealtimeMatchRoom? matchRoom;

    /// <summary>Gives the match controller the room it plays in: this session's room, or none on one device.</summary>
    private void AttachMatchRoom(bool offline)
    {
        matchRoom?.Dispose();
        matchRoom = offline ? null : new RealtimeMatchRoom(Client);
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
            AttachMatchRoom(IsOfflineType(gm.type));
            Device.Scenes.LoadScene(gm.GameScene);
            gm.gameSceneStarted = true;
        }
    }
}
