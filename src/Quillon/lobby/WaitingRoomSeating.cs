using System.Collections;
using System.Globalization;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The end of the wait in the waiting room: the timers that close it, and the computer and same-device players who
/// take the free slots, with the pictures and names of a table played again. Its timers and steps run on the session.
/// </summary>
public sealed class WaitingRoomSeating(PlayFabManager session)
{
    /// <summary>Seating steps of computer and same-device players under way.</summary>
    private readonly List<Coroutine> seating = [];

    /// <summary>Picture numbers and names of the computer and same-device players of a table played again, by slot.</summary>
    private readonly Dictionary<int, (int Avatar, string Name)> keptSeats = [];

    private static GameManager Gm => GameManager.Instance;

    private Device Device => session.Device;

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
                && avatar >= 0 && avatar < session.avatarSprites.Count)
                keptSeats[slot] = (avatar, names[i] ?? "");
        }
    }

    /// <summary>The match started: a later search seats fresh players.</summary>
    public void ForgetKeptSeats() => keptSeats.Clear();

    /// <summary>A new search counts its own seating steps (those of an earlier search run to their end).</summary>
    public void NewSearch() => seating.Clear();

    /// <summary>The search is cancelled: the seating steps under way stop and the kept seats are forgotten.</summary>
    public void Stop()
    {
        foreach (var step in seating)
            session.StopCoroutine(step);
        seating.Clear();
        keptSeats.Clear();
    }

    /// <summary>The kept seat of <paramref name="slot"/>, or a fresh picture (and no name) when none is kept.</summary>
    private (int Avatar, string? Name) SeatLook(int slot) =>
        keptSeats.TryGetValue(slot, out var kept) ? (kept.Avatar, kept.Name) : (DrawAvatarNumber(), null);

    public static bool IsOfflineType(MyGameType type) => type is MyGameType.local or MyGameType.local4;

    /// <summary>(Re)arms the timers that end the wait.</summary>
    public void WaitForNewPlayer()
    {
        var gm = Gm;
        if (session.IsMasterClient && gm.type != MyGameType.Private)
        {
            session.CancelInvoke(PlayFabManager.StartGameWithBotsTimer);
            session.Invoke(PlayFabManager.StartGameWithBotsTimer, gm.type == MyGameType.comp
                ? StaticStrings.WaitTimeUntilStartWithBots
                : StaticStrings.WaitTimeUntilCloseRoom, StartGameWithBots);
        }
        else if (IsOfflineType(gm.type))
            session.Invoke(PlayFabManager.StartGameWithlocalTimer, StaticStrings.WaitTimeUntilStartWithlocal, StartGameWithlocal);
    }

    private void StartGameWithBots()
    {
        if (session.IsMasterClient && session.RoomPlayerCount < Gm.requiredPlayers)
            LoadBots();
    }

    /// <summary>Closes the room for computer players; the master client seats them 3 s later.</summary>
    public void LoadBots()
    {
        if (!session.InRoom)
            return;
        session.Client.SetRoomOpen(false);
        session.Client.SetRoomVisible(false);
        if (session.IsMasterClient)
            session.Invoke(PlayFabManager.AddBotsTimer, PlayFabManager.SeatingDelay, AddBots);
        else
            AddBots();
    }

    private void AddBots()
    {
        var gm = Gm;
        if (!session.InRoom || session.RoomPlayerCount >= gm.requiredPlayers)
            return;
        if (session.IsMasterClient)
            session.Client.RaiseEvent((byte)EnumPhoton.StartWithBots, null);
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (gm.opponentsIDs[i] == null)
                seating.Add(session.StartCoroutine(SeatBot(i)));
    }

    private IEnumerator SeatBot(int slot)
    {
        yield return new WaitSeconds(slot + Device.Random.Range(0f, 0.9f));
        if (!session.IsMasterClient)
            yield break;
        var gm = Gm;
        if (gm.opponentsIDs[slot] != null)
            yield break;
        var (a, keptName) = SeatLook(slot);
        string id = "_BOT" + slot.ToString(CultureInfo.InvariantCulture);
        var botNames = session.BotName;
        string name = keptName is { Length: > 0 } ? keptName : DrawBotName(gm);
        gm.opponentsAvatars[slot] = AvatarPicture(a);
        gm.opponentsAvatarsIndex[slot] = a.ToString("00", CultureInfo.InvariantCulture);
        gm.opponentsIDs[slot] = id;
        gm.opponentsNames[slot] = name;
        gm.NAME = botNames.Count > 0 ? botNames[Device.Random.Range(0, botNames.Count)] : "comp";
        PlayFabManager.WaitingRoom?.PlayerJoined(slot, id);
        if (session.InRoom)
            session.Client.RaiseEvent((byte)EnumPhoton.StartWithBots,
                a.ToString(CultureInfo.InvariantCulture) + ";" + slot.ToString(CultureInfo.InvariantCulture) + ";" + name);
    }

    private void StartGameWithlocal() => session.Invoke(PlayFabManager.AddlocalTimer, PlayFabManager.SeatingDelay, Addlocal);

    private void Addlocal()
    {
        var gm = Gm;
        for (int i = 0; i <= gm.requiredPlayers - 2 && i < gm.opponentsIDs.Count; i++)
            if (gm.opponentsIDs[i] == null)
                seating.Add(session.StartCoroutine(SeatLocal(i)));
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
        PlayFabManager.WaitingRoom?.PlayerJoined(slot, id);
    }

    private static string LocalSeatName(GameManager gm, int slot) =>
        (slot switch { 0 => gm.Player1, 1 => gm.Player2, _ => gm.Player3 }) is { Length: > 0 } typed
            ? typed
            : "Player " + (slot + 2).ToString(CultureInfo.InvariantCulture);

    /// <summary>A name of the session's computer names that no other computer player at the table has, while there is one.</summary>
    private string DrawBotName(GameManager gm)
    {
        var names = session.BotName;
        if (names.Count == 0)
            return "comp";
        var free = names.Where(n => !gm.opponentsNames.Contains(n)).ToList();
        var pool = free.Count > 0 ? free : names;
        return pool[Device.Random.Range(0, pool.Count)];
    }

    /// <summary>A built-in picture number for a computer or local player: never the last picture.</summary>
    private int DrawAvatarNumber() => Device.Random.Range(0, Math.Max(1, session.avatarSprites.Count - 1));

    /// <summary>Built-in picture <paramref name="number"/>, or null when there is no such picture.</summary>
    public Sprite? AvatarPicture(int number) => number >= 0 && number < session.avatarSprites.Count ? session.avatarSprites[number] : null;
}
