using System.Diagnostics;
using System.Globalization;
using Quillon.Account;
using Quillon.Board;
using Quillon.Lobby;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;
using Quillon.Wallet;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Match;

/// <summary>
/// Devices that meet at one networked table by match key, each signed in as its own guest on the real server, with
/// an automatic player on each: it taps the dice when it may be rolled, else the first highlighted pawn. Every
/// device records the board after each move it applies, in terms that do not depend on how the device turns the
/// board (track squares counted from player 0's start square), so the records of two devices can be compared.
/// </summary>
internal sealed class NetworkedTable : IDisposable
{
    private static readonly string[] Names = ["Ann", "Ben", "Cid", "Dot"];
    private readonly LobbyDevices all = new();
    private readonly Dictionary<LobbyDevice, List<string>> boards = [];
    private readonly HashSet<LudoGameController> watched = [];

    private NetworkedTable(int stake) => Stake = stake;

    public int Stake { get; }

    /// <summary>The devices in the order they came to the table.</summary>
    public List<LobbyDevice> Devices { get; } = [];

    /// <summary>Each device's balance before it searched.</summary>
    public Dictionary<LobbyDevice, long> Before { get; } = [];

    /// <summary>
    /// Signs in <paramref name="humans"/> devices, lets each search the same table one after another (the first
    /// makes the room, the others join it) and pumps until every device's match has started. <paramref name="via"/>
    /// gives a device another address of the server (a proxy). <paramref name="seats"/> sets the size of the room
    /// the search makes or looks for, where the table's own size is not wanted (a room of three).
    /// </summary>
    public static NetworkedTable Meet(LobbyServer server, MyGameType type, MyGameMode mode, int humans, int stake, int seed,
        string?[]? via = null, int? seats = null)
    {
        var table = SignIn(server, humans, stake, seed, via);
        try
        {
            foreach (var d in table.Devices)
            {
                d.Search(type, stake, mode);
                if (seats is { } n)
                    d.Host.Run(() => GameManager.Instance.requiredPlayers = n);
                table.all.PumpUntil(() => d.InRoom, d.Name + " in a room", LobbyDevice.NetworkWait);
                Assert.Equal(table.Devices[0].RoomName, d.RoomName);
            }
            return table.Started();
        }
        catch
        {
            table.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Two devices meet in a private room: the first makes it with <paramref name="mode"/> and <paramref name="stake"/>,
    /// the second, having chosen <paramref name="joinerMode"/> and no amount, joins it by its code; the owner starts.
    /// </summary>
    public static NetworkedTable MeetByCode(LobbyServer server, MyGameMode mode, MyGameMode joinerMode, int stake, int seed)
    {
        var table = SignIn(server, 2, stake, seed, null);
        try
        {
            var (owner, guest) = (table.Devices[0], table.Devices[1]);
            owner.Choose(MyGameType.Private, stake, mode);
            owner.Host.Run(() =>
            {
                GameManager.Instance.JoinedByID = false;
                PlayFabManager.Instance!.CreatePrivateRoom();
                GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer();
            });
            owner.PumpUntil(() => owner.InRoom && owner.RoomName != null, "private room created", LobbyDevice.NetworkWait);
            guest.Choose(MyGameType.Private, 0, joinerMode);
            guest.Host.Run(() =>
            {
                GameManager.Instance.JoinedByID = true;
                GameManager.Instance.matchPlayerObject!.GetComponent<SetMyData>()!.MatchPlayer();
                PlayFabManager.Instance!.JoinRoomByName(owner.RoomName!);
            });
            table.all.PumpUntil(() => owner.Host.Run(() => owner.WaitingRoom!.view.startButtonPrivate!.Interactable), "the owner may start", LobbyDevice.NetworkWait);
            owner.Host.Run(() => owner.WaitingRoom!.StartGamePrivate());
            return table.Started();
        }
        catch
        {
            table.Dispose();
            throw;
        }
    }

    /// <summary>Signs in <paramref name="humans"/> devices, each with its balance read after the welcome gift.</summary>
    private static NetworkedTable SignIn(LobbyServer server, int humans, int stake, int seed, string?[]? via)
    {
        var table = new NetworkedTable(stake);
        try
        {
            for (int i = 0; i < humans; i++)
            {
                var d = table.all.Add(LobbyDevice.Online(server, Names[i], seed + i, realGameScene: true, via: via?.ElementAtOrDefault(i)));
                table.Devices.Add(d);
                // A new account's menu pays the welcome gift by itself: the balance before the match is read after it.
                d.PumpUntil(() => d.Host.Run(() => ChestBox.instance is { counttap: > 0, box.ActiveSelf: false }), d.Name + " welcome gift", LobbyDevice.NetworkWait);
                table.Before[d] = Balance(d);
            }
            return table;
        }
        catch
        {
            table.Dispose();
            throw;
        }
    }

    /// <summary>Pumps until every device's match has started.</summary>
    private NetworkedTable Started()
    {
        all.PumpUntil(() => Devices.All(d => Watch(d) is { AllPlayersReady: true }), "every match started", LobbyDevice.NetworkWait);
        return this;
    }

    /// <summary>The open game screen's controller of a device (null once it has left for the menu).</summary>
    public static GameGUIController? Gui(LobbyDevice d) => d.Host.Run(() => GameGUIController.Instance is { SceneObject.IsDestroying: false } g ? g : null);

    /// <summary>Seconds left on the ring of this device's own player (its full time when the ring is not running).</summary>
    public static float SecondsLeft(LobbyDevice d) => d.Host.Run(() =>
    {
        var gui = GameGUIController.Instance!;
        var ring = gui.playerObjects[gui.myIndex].timer?.GetComponent<UpdatePlayerTimer>()?.timer;
        return (ring?.FillAmount ?? 1f) * GameManager.Instance.playerTime;
    });

    /// <summary>The board after every move this device applied, in order.</summary>
    public IReadOnlyList<string> Moves(LobbyDevice d) => boards.TryGetValue(d, out var list) ? list : [];

    /// <summary>Starts recording a device's moves once its game screen stands; returns its controller.</summary>
    private GameGUIController? Watch(LobbyDevice d)
    {
        if (Gui(d) is not { } gui)
            return null;
        var board = d.Host.Run(() => SceneObject.Find(LudoGameController.ObjectName, d.Device)?.GetComponent<LudoGameController>());
        if (board != null && watched.Add(board))
        {
            var list = boards[d] = [];
            board.MoveApplied += _ => list.Add(BoardOf(gui, board));
        }
        return gui;
    }

    /// <summary>
    /// Where every pawn stands ("b" in base, "tN" on the track N squares past player 0's start, "pN" at N of its own
    /// path), and how far the computer players' shared list has been read.
    /// </summary>
    private static string BoardOf(GameGUIController gui, LudoGameController board)
    {
        var model = board.Model!;
        var players = gui.playerObjects;
        int origin = BoardLayout.StartTrackIndex(Corner(players[0]));
        var parts = new List<string>();
        for (int i = 0; i < players.Count; i++)
            for (int k = 0; k < BoardModel.PawnsPerPlayer; k++)
            {
                int at = model.Position(i, k), square = at < 0 ? -1 : model.SquareOf(i, k);
                parts.Add(at < 0 ? "b" : square < BoardLayout.TrackLength
                    ? "t" + ((square - origin + BoardLayout.TrackLength) % BoardLayout.TrackLength).ToString(CultureInfo.InvariantCulture)
                    : "p" + at.ToString(CultureInfo.InvariantCulture));
            }
        parts.Add("c" + board.botCounter.ToString(CultureInfo.InvariantCulture));
        return string.Join(",", parts);
    }

    private static BoardColor Corner(PlayerObject p) => p.pawns[0]!.GetComponent<LudoPawnController>()!.corner;

    /// <summary>
    /// Runs every device frame by frame, each device's automatic player tapping what its screen offers (when
    /// <paramref name="taps"/> lets it, now), until <paramref name="done"/> holds (checked before every round).
    /// </summary>
    public void Play(Func<bool> done, string what, double maxRealSeconds = 240, Func<LobbyDevice, string, bool>? taps = null)
    {
        var hosts = Devices.Select(d => d.Host).ToArray();
        var real = Stopwatch.StartNew();
        while (!done())
        {
            if (real.Elapsed.TotalSeconds > maxRealSeconds)
            {
                var log = string.Join("\n", Devices.SelectMany(d => d.Host.LogLines.TakeLast(60).Select(l => d.Name + ": " + l)));
                throw new TimeoutException($"Not reached within {maxRealSeconds} s: {what}\n{log}");
            }
            foreach (var d in Devices)
                if (Watch(d) is { AllPlayersReady: true, FinishWindowActive: false } && !Reconnecting(d)
                    && MatchDriver.NextTap([.. MatchDriver.Tappable(d.Host).Where(n => n is "dice0" || n.StartsWith("pawn0_", StringComparison.Ordinal))]) is { } tap
                    && (taps == null || taps(d, tap)))
                    d.Host.Tap(tap);
            CompareNewMoves();
            // No idling for the network: game time runs ahead of the messages in flight, as on a slow network,
            // and every device must still agree.
            foreach (var h in hosts)
                h.Frames(1);
        }
    }

    /// <summary>The device's reconnect window stands over the board (also while it plays its way out), so its player cannot tap.</summary>
    private static bool Reconnecting(LobbyDevice d) => d.Host.IsVisible("ReconnectWindow");

    private int compared;
    private bool drifting;
    /// <summary>Where each device's record is compared from: the moves it had when the devices last agreed.</summary>
    private readonly Dictionary<LobbyDevice, int> alignedAt = [];

    /// <summary>
    /// Stops comparing moves while a device is cut off: it may apply a move the room never takes, and a redraw from
    /// the room's match skips moves, so the records no longer pair move by move until <see cref="Realign"/>.
    /// </summary>
    public void AllowDrift() => drifting = true;

    /// <summary>Compares the devices' moves again from now on; call it once their boards agree.</summary>
    public void Realign()
    {
        foreach (var d in Devices)
            alignedAt[d] = Moves(d).Count;
        compared = 0;
        drifting = false;
    }

    /// <summary>The moves a device applied since the devices last agreed.</summary>
    private List<string> Aligned(LobbyDevice d) => [.. Moves(d).Skip(alignedAt.GetValueOrDefault(d))];

    /// <summary>Where every pawn of the device's board stands now, in the terms of its move record.</summary>
    public string BoardNow(LobbyDevice d) => Gui(d) is not { } gui ? ""
        : d.Host.Run(() => SceneObject.Find(LudoGameController.ObjectName, d.Device)?.GetComponent<LudoGameController>() is { Model: not null } board
            ? BoardOf(gui, board) : "");

    /// <summary>Fails at the first move after which two devices' boards differ, with both boards and the recent log.</summary>
    private void CompareNewMoves()
    {
        if (drifting)
            return;
        var records = Devices.Where(boards.ContainsKey).Select(d => (d, Moves: (IReadOnlyList<string>)boards[d], From: alignedAt.GetValueOrDefault(d))).ToList();
        if (records.Count < 2)
            return;
        int common = records.Min(r => r.Moves.Count - r.From);
        for (; compared < common; compared++)
        {
            var (first, moves, from) = records[0];
            foreach (var (d, other, otherFrom) in records.Skip(1))
                if (other[otherFrom + compared] != moves[from + compared])
                {
                    var log = string.Join("\n", Devices.SelectMany(x => x.Host.LogLines.TakeLast(20).Select(l => x.Name + ": " + l)));
                    Assert.Fail($"After move {from + compared + 1}: {first.Name} {moves[from + compared]}, {d.Name} {other[otherFrom + compared]}\n"
                        + $"before: {(from + compared > 0 ? moves[from + compared - 1] : "")}\n{log}");
                }
        }
    }

    /// <summary>The match is over: every device still at the table shows its finish window.</summary>
    public bool Over() => Devices.Select(Gui).Where(g => g != null).All(g => g!.FinishWindowActive);

    /// <summary>
    /// Asserts that every device applied the same moves, to the same boards, as the longest record (since the devices
    /// last agreed, after a <see cref="Realign"/>).
    /// </summary>
    public void AssertSameBoards(IEnumerable<LobbyDevice>? which = null)
    {
        var records = (which ?? Devices).Select(d => (d, Aligned(d))).ToList();
        var longest = records.MaxBy(r => r.Item2.Count).Item2;
        Assert.NotEmpty(longest);
        foreach (var (d, moves) in records)
            for (int i = 0; i < moves.Count; i++)
                Assert.True(longest[i] == moves[i], $"{d.Name} after move {i + 1}: {moves[i]}, elsewhere {longest[i]}");
    }

    /// <summary>The device's balance on the game server now.</summary>
    public static long Balance(LobbyDevice d)
    {
        var request = d.Host.Run(() => WebApi.Post("index.php?user/balance", ("user_id", d.UserId)));
        d.PumpUntil(() => d.Host.Run(() => request.IsDone), "balance of " + d.Name, LobbyDevice.NetworkWait);
        return long.Parse(JsonReply.Parse(request.Text)["balance"].Text, CultureInfo.InvariantCulture);
    }

    /// <summary>Pumps until the device's log shows the line (a report's reply).</summary>
    public void WaitForLog(LobbyDevice d, string line) =>
        all.PumpUntil(() => d.Host.LogLines.Contains(line), d.Name + ": " + line, LobbyDevice.NetworkWait);

    public void Dispose() => all.Dispose();
}
