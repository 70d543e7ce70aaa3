/*
 * Connects two headless devices to a real server and checks that what one player does in a match
 * shows on the other's screen. Each test takes the same steps in a fixed order: Connect both,
 * create the room on one and join it on the other, let StartMatch send the roster, then wait until
 * both game screens are ready. StartMatch may swap the two devices, so from there on a is the
 * player who moves first. Until pumps all hosts together, which lets a check on one device wait
 * for a message from the other.
 */
using Microsoft.Extensions.DependencyInjection;
using Quillon.Board;
using Quillon.Lobby;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Platform.Network;
using Quillon.Scenes;
using Quillon.Server.Common.Sessions;
using Quillon.State;
using Quillon.TestSupport;

namespace Quillon.Tests.Match;

/// <summary>Two devices play one match through the real realtime service on loopback.</summary>
public sealed class NetworkedMatchTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own server and
    /// its own rooms.
    /// </summary>
    private TestServer server = null!;
    private readonly List<(HeadlessHost Host, SignalRRealtimeClient Client)> devices = [];

    public async ValueTask InitializeAsync() => server = await TestServer.StartAsync();

    public async ValueTask DisposeAsync()
    {
        foreach (var (host, client) in devices)
        {
            // The client goes before its host because it posts its work to that host's device; the
            // server is stopped last, when no client is left.
            await client.DisposeAsync();
            host.Dispose();
        }
        await server.DisposeAsync();
    }

    /// <summary>Counts the other devices' "ready" events and keeps the room's roster, as the session manager does in the game.</summary>
    private sealed class ReadyCounter : IRealtimeCallbacks
    {
        public string[]? Order { get; private set; }

        void IRealtimeCallbacks.OnEvent(byte code, object? content, int sender)
        {
            if (code == (byte)EnumPhoton.ReadyToPlay)
                GameManager.Instance.readyPlayersCount++;
            if (code == (byte)EnumPhoton.StartGame && content is byte[] bytes && Roster.TryRead(bytes, out var roster, out _))
                Order = [.. roster.Ids.Select(id => id!)];
        }
    }

    private readonly Dictionary<SignalRRealtimeClient, ReadyCounter> counters = [];

    private (HeadlessHost Host, SignalRRealtimeClient Client) Connect(string id)
    {
        // Building the host may install another synchronization context, so the one current before
        // it is kept here and put back afterwards.
        var context = SynchronizationContext.Current;
        // The id doubles as the random seed, so it has to be a whole number: "7001" gives seed
        // 7001.
        var host = new HeadlessHost(id, seed: int.Parse(id, System.Globalization.CultureInfo.InvariantCulture));
        SynchronizationContext.SetSynchronizationContext(context);
        var client = new SignalRRealtimeClient(host.Device.Post, log: host.Device.Log.Line, work: host.Device.Network);
        devices.Add((host, client));
        var counter = counters[client] = new ReadyCounter();
        host.Run(() => client.AddCallbackTarget(counter));
        var token = server.Services.GetRequiredService<SessionTokens>().Issue(id);
        // Only starts the connection; the caller has to pump until IsConnected before it makes or
        // joins a room. The counter is registered before this call, so that no event can arrive
        // unseen.
        host.Run(() => client.Connect($"http://127.0.0.1:{server.Port}", token, "1.4", id));
        return (host, client);
    }

    private HeadlessHost[] Hosts => [.. devices.Select(d => d.Host)];

    /// <summary>
    /// Pumps every connected host, not only the one the condition reads, since the awaited result
    /// often depends on the other device's frames too.
    /// </summary>
    private void Until(Func<bool> condition, string what) => HeadlessHost.PumpUntil(Hosts, condition, maxGameSeconds: 15, what: what, holdForNetwork: true);

    /// <summary>
    /// The match state is filled in before the scene is loaded, so the screen opens with the
    /// roster, the player's own id and the room in place. Both devices must be given the same ids
    /// in the same order, because the order is the order of play.
    /// </summary>
    private static void OpenGameScreen(HeadlessHost host, SignalRRealtimeClient client, string me, string[] ids)
    {
        host.Run(() =>
        {
            GameScene.Register();
            var gm = GameManager.Instance;
            gm.Apply(MatchSetup.Default);
            gm.UserID = me;
            gm.requiredPlayers = ids.Length;
            gm.opponentsIDs = [.. ids];
            gm.opponentsNames = [.. ids.Select(id => "P" + id)];
            gm.opponentsAvatars = [.. ids.Select(_ => (Sprite?)Sprite.Named("avatar/1"))];
            MatchNetwork.Room = new RealtimeMatchRoom(client);
            host.Device.Scenes.LoadScene(GameScene.Name);
        });
    }

    /// <summary>
    /// Device A sends the roster as the device that starts the match does; the room's referee starts the match from
    /// it and sends both devices the roster in its own play order, with which both open the game screen. Returns
    /// the devices in play order.
    /// </summary>
    private ((HeadlessHost Host, SignalRRealtimeClient Client) First, (HeadlessHost Host, SignalRRealtimeClient Client) Second) StartMatch(
        (HeadlessHost Host, SignalRRealtimeClient Client) a, (HeadlessHost Host, SignalRRealtimeClient Client) b, string[] ids)
    {
        a.Host.Run(() => a.Client.RaiseEvent((byte)EnumPhoton.StartGame, new Roster(ids, [.. ids.Select(id => "P" + id)], [.. ids.Select(_ => "1")]).ToBytes()));
        Until(() => counters[a.Client].Order != null && counters[b.Client].Order != null, "the room's roster on both devices");
        var order = counters[a.Client].Order!;
        Assert.Equal(order, counters[b.Client].Order);
        OpenGameScreen(a.Host, a.Client, a.Host.Run(() => a.Client.UserId), order);
        OpenGameScreen(b.Host, b.Client, b.Host.Run(() => b.Client.UserId), order);
        // The first id in the room's order is player 0. With the order 7002, 7001 the pair comes
        // back swapped, so the caller has to reassign both its hosts and its clients.
        return order[0] == a.Host.Run(() => a.Client.UserId) ? (a, b) : (b, a);
    }

    private static LudoGameController Board(HeadlessHost host) => host.Get(LudoGameController.ObjectName).GetComponent<LudoGameController>()!;

    private static GameGUIController Gui(HeadlessHost host) => host.Run(() => GameGUIController.Instance!);

    private static bool Ready(HeadlessHost host) => host.Run(() => GameGUIController.Instance is { AllPlayersReady: true });


    [Fact]
    public void Rolls_moves_hand_overs_and_a_finish_reach_the_other_device()
    {
        var (a, ca) = Connect("7001");
        var (b, cb) = Connect("7002");
        Until(() => a.Run(() => ca.IsConnected) && b.Run(() => cb.IsConnected), "both connected");
        a.Run(() => ca.CreateRoom("match7001", new RoomOptions { MaxPlayers = 2 }));
        Until(() => a.Run(() => ca.InRoom), "room created");
        b.Run(() => cb.JoinRoom("match7001"));
        Until(() => a.Run(() => ca.CurrentRoom!.PlayerCount == 2) && b.Run(() => cb.InRoom), "both in the room");

        ((a, ca), (b, cb)) = StartMatch((a, ca), (b, cb), ["7001", "7002"]);
        var idOfB = b.Run(() => cb.UserId);
        Until(() => Ready(a) && Ready(b), "both ready after the other's event 179");
        Assert.True(a.Run(() => GameManager.Instance.isMyTurn));
        Assert.False(b.Run(() => GameManager.Instance.isMyTurn));
        // Each device sees itself at the bottom left and the other across the board.
        Assert.Equal("dice2", Gui(b).playerObjects[0].dice!.Name);

        // Player 0 plays on device A until the turn passes; the room draws each roll for both devices, B replays every move.
        var diceA = a.Get("dice0").GetComponent<GameDiceController>()!;
        // A's dice is dice0 on A's own screen but dice2 on B's, since each device puts itself in
        // place 0 and the opponent across the board.
        var diceOfAOnB = b.Get("dice2").GetComponent<GameDiceController>()!;
        int rolls = 0;
        // Each pass does one thing: roll if the dice is enabled, else tap the first enabled pawn,
        // else run one frame on both devices while a roll or move plays out. The loop ends when
        // A's own screen gives the turn away.
        while (Gui(a).currentPlayerIndex == 0)
        {
            if (a.Run(() => diceA.button!.Interactable))
            {
                a.Tap("dice0");
                rolls++;
                // A count equal to rolls shows that this roll, not an earlier one, has come back;
                // the visible value shows that it has also been drawn.
                Until(() => a.Run(() => Board(a).Rolls.Count == rolls && diceA.diceValueObject!.ActiveInHierarchy), "roll drawn and shown on A");
                int value = a.Run(() => Board(a).Rolls[^1]);
                Assert.Equal(value, diceA.steps);
                Until(() => b.Run(() => diceOfAOnB.steps == value && diceOfAOnB.diceValueObject!.ActiveInHierarchy), "roll shown on B");
            }
            else if (a.Run(() => Gui(a).playerObjects[0].pawns.FirstOrDefault(p => p!.GetComponent<Button>()!.Interactable)) is { } pawn)
            {
                a.Tap(pawn.Name);
                // A pawn keeps its index on both screens while the seat part of its name differs:
                // the pawn with index 1 of A is pawn2_1 on B.
                int k = pawn.GetComponent<LudoPawnController>()!.index;
                int at = a.Run(() => pawn.GetComponent<LudoPawnController>()!.currentPosition);
                var mirror = b.Get("pawn2_" + k).GetComponent<LudoPawnController>()!;
                Until(() => b.Run(() => mirror.currentPosition) == at, "move replayed on B");
            }
            else
            {
                HeadlessHost.Advance(Hosts, 1.0 / 60);
            }
            // Fails at the fortieth roll, so a turn that never passes cannot keep the loop going
            // by rolling.
            Assert.True(rolls < 40);
        }
        Assert.True(rolls >= 1);
        Until(() => Gui(b).currentPlayerIndex == 1 && b.Run(() => GameManager.Instance.isMyTurn), "B's turn after event 172");
        Assert.Equal(1, Gui(a).currentPlayerIndex);
        Assert.True(b.Run(() => b.Get("dice0").GetComponent<Button>()!.Interactable));

        // B claims a finish with no pawn home: the room refuses it and tells B, and A never sees it.
        b.Run(() => Gui(b).SetFinishGame(idOfB, true));
        Until(() => b.LogLines.Any(l => l.Contains("RaiseEvent refused", StringComparison.Ordinal) && l.Contains("has not brought the pawns home", StringComparison.Ordinal)), "B told of the refusal");
        // One more second of frames on both devices gives a wrongly relayed finish time to show up
        // before A is checked.
        HeadlessHost.Advance(Hosts, 1.0);
        Assert.False(Gui(a).FinishWindowActive);
        Assert.Empty(Gui(a).playersFinished);
    }

    [Fact]
    public void The_only_opponent_leaving_wins_the_match_for_the_one_who_stays()
    {
        var (a, ca) = Connect("7101");
        var (b, cb) = Connect("7102");
        Until(() => a.Run(() => ca.IsConnected) && b.Run(() => cb.IsConnected), "both connected");
        a.Run(() => ca.CreateRoom("match7101", new RoomOptions { MaxPlayers = 2 }));
        Until(() => a.Run(() => ca.InRoom), "room created");
        b.Run(() => cb.JoinRoom("match7101"));
        Until(() => a.Run(() => ca.CurrentRoom!.PlayerCount == 2) && b.Run(() => cb.InRoom), "both in the room");
        ((a, ca), (b, cb)) = StartMatch((a, ca), (b, cb), ["7101", "7102"]);
        Until(() => Ready(a) && Ready(b), "both ready");

        b.Run(() => Gui(b).LeaveGame1(false));
        Until(() => Gui(a).FinishWindowActive, "the leave reached A");

        var gui = Gui(a);
        Assert.True(gui.iFinished);
        Assert.Equal("1", gui.position);
        // On A's screen the opponent sits in place 2 and A in place 0, so the left mark belongs to
        // B and the crown to A.
        Assert.True(a.IsVisible("Player2/MainObject2/Left2"));
        Assert.True(a.IsVisible("Player0/Crown0"));
    }

    [Fact]
    public void Verify_dice_passes_for_the_rooms_rolls_and_fails_when_one_logged_value_is_altered()
    {
        var (a, ca) = Connect("7201");
        var (b, cb) = Connect("7202");
        Until(() => a.Run(() => ca.IsConnected) && b.Run(() => cb.IsConnected), "both connected");
        a.Run(() => ca.CreateRoom("match7201", new RoomOptions { MaxPlayers = 2 }));
        Until(() => a.Run(() => ca.InRoom), "room created");
        b.Run(() => cb.JoinRoom("match7201"));
        Until(() => a.Run(() => ca.CurrentRoom!.PlayerCount == 2) && b.Run(() => cb.InRoom), "both in the room");
        ((a, ca), (b, cb)) = StartMatch((a, ca), (b, cb), ["7201", "7202"]);
        Until(() => Ready(a) && Ready(b), "both ready");
        // The room's computer players' list, as the game keeps it from the room.
        a.Run(() => BotMoveText.TryParse(ca.CurrentRoom!.CustomProperties["bt"] as string, out GameManager.Instance.botDiceValues, out _, out _));

        a.Tap("dice0");
        Until(() => a.Run(() => Board(a).Rolls.Count == 1) && b.Run(() => Board(b).Rolls.Count == 1), "the roll reached both devices");
        Assert.Equal(a.Run(() => Board(a).Rolls[0]), b.Run(() => Board(b).Rolls[0]));

        b.Run(() => Gui(b).LeaveGame1(false));
        // The finish window alone is not enough: the room property "ds" has to arrive too, as the
        // check that follows needs the revealed seed.
        Until(() => Gui(a).FinishWindowActive && a.Run(() => ca.CurrentRoom!.CustomProperties.ContainsKey("ds")), "the match over and the seed revealed");
        a.Tap("GameFinishWindow/FinishPanel/VerifyDice");
        Assert.Equal(DiceProof.Match, a.Text("GameFinishWindow/DiceVerdict"));

        // The formula turns any face into a different valid one, for example 3 into 4 and 6 into
        // 1, so the list stays well formed and only its agreement with the room's seed is lost.
        a.Run(() => GameManager.Instance.botDiceValues[7] = GameManager.Instance.botDiceValues[7] % 6 + 1);
        a.Tap("GameFinishWindow/FinishPanel/VerifyDice");
        Assert.Equal(DiceProof.Mismatch, a.Text("GameFinishWindow/DiceVerdict"));
    }
}
