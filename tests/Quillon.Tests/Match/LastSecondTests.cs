using Quillon.Board;
using Quillon.Contracts;
using Quillon.Match;
using Quillon.Platform;
using Quillon.State;
using Quillon.Tests.Lobby;

namespace Quillon.Tests.Match;

/// <summary>
/// The last second of a turn and the room's word on the match, on the virtual clock: taps made just before a
/// ring runs out act for the player who made them, and a device the room refuses redraws the room's board.
/// </summary>
public sealed class LastSecondTests(LobbyServer server) : IClassFixture<LobbyServer>
{
    /// <summary>Rolls are tapped with 0.3 s left on the ring, pawns with 0.5 s left.</summary>
    internal static bool Late(float secondsLeft, string tap) => secondsLeft <= (tap.StartsWith("dice", StringComparison.Ordinal) ? 0.3f : 0.5f);

    /// <summary>What a device logs when one of its in-match events or a roll or move of the board went wrong.</summary>
    private static readonly string[] Faults = ["RaiseEvent refused", "The room refused", "not played", "landed after", "Too many events", "Redrawn"];

    private static void AssertNoFault(HeadlessHost host) =>
        Assert.DoesNotContain(host.LogLines, l => Faults.Any(f => l.Contains(f, StringComparison.Ordinal)));

    /// <summary>
    /// In a networked match a roll's face comes back over the network while game time runs on, so on a loaded machine
    /// a roll tapped 0.3 s before the end can land after the turn passed: it then plays for nobody, and the device
    /// may be refused or redraw, which the rule allows. An honest device is never rate-limited.
    /// </summary>
    internal static void AssertNotRateLimited(HeadlessHost host) =>
        Assert.DoesNotContain(host.LogLines, l => l.Contains("Too many events", StringComparison.Ordinal));

    /// <summary>Records, for every move a device applies, whether its mover was the player on turn there.</summary>
    internal static List<bool> MoversOnTurn(HeadlessHost host)
    {
        var record = new List<bool>();
        host.Run(() =>
        {
            var board = SceneObject.Find(LudoGameController.ObjectName, host.Device)!.GetComponent<LudoGameController>()!;
            board.MoveApplied += r => record.Add(r.Player == GameGUIController.Instance!.currentPlayerIndex);
        });
        return record;
    }

    // The networked matches here are Classic: under the home lock of Quick and Master two players who never capture
    // can park every pawn before their home columns, and then nothing can move again (the automatic players here do
    // that in about one Quick match in seven), so such a match would never end.

    [Fact]
    public void On_one_computer_a_late_roll_plays_for_its_roller_and_a_late_winning_move_wins_for_its_mover()
    {
        using var d = new MatchDriver(seed: 17).Start(MyGameType.local, MyGameMode.Quick);
        var gui = d.Gui;
        var movers = MoversOnTurn(d.Host);
        int lastMover = -1;
        d.Host.Run(() => SceneObject.Find(LudoGameController.ObjectName, d.Host.Device)!.GetComponent<LudoGameController>()!.MoveApplied += r => lastMover = r.Player);
        double end = d.Host.Device.Time + 7200;
        while (!gui.FinishWindowActive)
        {
            Assert.True(d.Host.Device.Time < end, "the match did not end");
            float left = d.Host.Run(() => (gui.playerObjects[gui.currentPlayerIndex].timer?.GetComponent<UpdatePlayerTimer>()?.timer?.FillAmount ?? 1f) * GameManager.Instance.playerTime);
            if (MatchDriver.NextTap(d.Tappable()) is { } tap && Late(left, tap))
                d.Host.Tap(tap);
            else
                d.Host.Frames(1);
        }
        Assert.NotEmpty(movers);
        Assert.All(movers, Assert.True);
        Assert.Equal(gui.playerObjects[lastMover], gui.playersFinished[0]);
        AssertNoFault(d.Host);
    }

    /// <summary>The room's match of a two-player table of "me" and "u1": player 0's pawn 0 at <paramref name="pawn0"/>, the rest in base.</summary>
    private static MatchState RoomMatch(MatchPhase phase, int roll, int pawn0 = -1) => new()
    {
        Players = ["me", "u1"],
        Pawns = [pawn0, -1, -1, -1, -1, -1, -1, -1],
        Partners = [-1, -1, -1, -1, -1, -1, -1, -1],
        MainInJoint = new bool[8],
        CanEnterHome = new bool[2],
        Out = new bool[2],
        Current = 0,
        Phase = phase,
        Roll = roll,
    };

    private static bool HandedOver(ScriptedRoom room) => room.Raised.Any(e => e.Code == (byte)EnumPhoton.NextPlayerTurn && e.Payload is 0);

    [Fact]
    public void A_refused_roll_on_the_rooms_board_takes_the_rooms_phase_and_the_turn_goes_on()
    {
        var room = new ScriptedRoom("me", "u1");
        using var d = new MatchDriver().StartRoster(MyGameType.TwoPlayer, "me", ["me", "u1"], room);
        d.Host.Tap("dice0");
        Assert.Contains(room.Raised, e => e.Code == (byte)EnumGame.DiceRoll);

        // The room was past the roll: the device's board is the room's, its turn was not. It hands the turn on.
        d.Host.Run(() => room.Say(RoomMatch(MatchPhase.HandOver, 2), "Event 50 refused: Not a time to roll (player 0 HandOver)"));
        Assert.True(HandedOver(room));
        Assert.Equal(1, d.Gui.currentPlayerIndex);
        Assert.False(d.Host.Run(() => GameManager.Instance.miniGame is LudoGameController { Busy: true }));
    }

    [Theory]
    [InlineData(6, false, true)]
    [InlineData(3, true, false)]
    public void A_move_offered_by_a_redraw_owes_another_roll_only_for_a_six(int roll, bool extraRollBefore, bool rollsAgain)
    {
        var room = new ScriptedRoom("me", "u1");
        using var d = new MatchDriver().StartRoster(MyGameType.TwoPlayer, "me", ["me", "u1"], room);
        d.Host.Run(() => ((LudoGameController)GameManager.Instance.miniGame!).nextShotPossible = extraRollBefore);
        d.Host.Run(() => room.Say(RoomMatch(MatchPhase.Move, roll, pawn0: 5)));
        Assert.Contains(d.Host.LogLines, l => l.StartsWith("Redrawn from the room", StringComparison.Ordinal));
        if (!d.Tappable().Contains("pawn0_0"))
            Assert.True(d.Host.Run(() => GameManager.Instance.miniGame is LudoGameController { Busy: true }), "the only move is made at once");
        else
            d.Host.Tap("pawn0_0");
        d.Host.AdvanceUntil(() => HandedOver(room) || d.Tappable().Contains("dice0"), 5, "the move's end");
        Assert.Equal(rollsAgain, !HandedOver(room));
        Assert.Contains(room.Raised, e => e.Code == (byte)EnumGame.PawnMove && e.Payload is string move && move == $"0;0;{roll}");
    }

    [Fact]
    public void A_device_whose_event_the_room_refuses_redraws_the_rooms_match_and_plays_on_in_step()
    {
        using var table = NetworkedTable.Meet(server, MyGameType.TwoPlayer, MyGameMode.Classic, humans: 2, stake: server.NextTable(), seed: 1801);
        var (a, b) = (table.Devices[0], table.Devices[1]);
        // B's turn has begun on both devices and B has not rolled yet: the room has B on turn, waiting for B's roll.
        table.Play(() => table.Moves(a).Count >= 4 && NetworkedTable.Gui(a)!.currentPlayerIndex != NetworkedTable.Gui(a)!.myIndex
            && !a.Host.Run(() => GameManager.Instance.miniGame is LudoGameController { Busy: true })
            && NetworkedTable.Gui(b)!.currentPlayerIndex == NetworkedTable.Gui(b)!.myIndex && MatchDriver.Tappable(b.Host).Contains("dice0"),
            "a few moves, then the other's turn");

        // A loses step: it takes the other player's turn for its own and rolls; B, stalled, sends nothing meanwhile.
        a.Host.Run(() =>
        {
            var gui = GameGUIController.Instance!;
            gui.currentPlayerIndex = gui.myIndex;
            gui.SetTurn();
        });
        a.Host.Tap("dice0");
        a.PumpUntil(() => a.Host.LogLines.Any(l => l.Contains("Redrawn from the room", StringComparison.Ordinal)), "A redrawn from the room's match", LobbyDevice.NetworkWait);
        Assert.Contains(a.Host.LogLines, l => l.Contains("The room refused this device's event", StringComparison.Ordinal) && l.Contains("Not this player's turn", StringComparison.Ordinal));
        a.Host.Run(() =>
        {
            var gui = GameGUIController.Instance!;
            Assert.NotEqual(gui.myIndex, gui.currentPlayerIndex);
            Assert.False(GameManager.Instance.miniGame is LudoGameController { Busy: true });
        });

        table.Play(table.Over, "the match is over", maxRealSeconds: 400);
        table.AssertSameBoards();
        Assert.Equal(NetworkedTable.Gui(a)!.playersFinished.Select(p => p.id), NetworkedTable.Gui(b)!.playersFinished.Select(p => p.id));
    }
}
