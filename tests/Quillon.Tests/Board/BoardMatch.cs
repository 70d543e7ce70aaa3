/*
 * Sets up a playable board without the real match controller, for tests that need pawns, dice and
 * timers in a scene. The constructor registers a scene callback that fills GameManager.Instance,
 * builds the board and ties each player to the objects of a seat, and then loads that scene.
 * Nothing moves until StartFirstTurn calls TurnHost.SetTurn, which marks the player on turn and
 * tells the mini game whose turn it is. SendFinishTurn and FinishedGame then pass the turn on
 * until fewer than two players are left.
 */
using System.Numerics;
using Quillon.Board;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Tests.Board;

/// <summary>
/// The board scene on a headless device with a small turn host in the match controller's place: it hands the
/// turn on (skipping finished players), shows the ring of the player on turn and starts each turn the way the
/// match controller does (this device's player, a computer player, or another person on the device).
/// </summary>
internal sealed class BoardMatch : IDisposable
{
    public HeadlessHost Host { get; }
    /// <summary>
    /// Set by the scene callback during the constructor's LoadScene, as is Turns, hence the
    /// null-forgiving start value.
    /// </summary>
    public BoardScene Scene { get; private set; } = null!;
    public TurnHost Turns { get; private set; } = null!;
    /// <summary>
    /// Filled by the controller's MoveApplied event, in the order in which the moves are applied.
    /// </summary>
    public List<MoveResult> Moves { get; } = [];

    /// <param name="ids">Player ids in play order ("_BOT" marks computer players); the first is this device's.</param>
    /// <param name="seats">Screen seat of each player.</param>
    public BoardMatch(MyGameType type, MyGameMode mode, string[] ids, int[] seats, BotMoveList? bots = null, int first = 0, int seed = 1, string name = "device")
    {
        Host = new HeadlessHost(name, seed: seed);
        Host.Device.Scenes.Register("BoardTest", () =>
        {
            var gm = GameManager.Instance;
            gm.Apply(new MatchSetup(type, mode, 0));
            // Set after Apply so that this value stands: in Classic the home column is open from
            // the start, in the other modes a capture must come first.
            gm.needToKillOpponentToEnterHome = mode != MyGameMode.Classic;
            gm.UserID = ids[0];
            gm.myPlayerIndex = 0;
            if (bots != null)
            {
                // Spread into collections of the manager's own, so the caller's move list stays as
                // it was.
                gm.botDiceValues = [.. bots.Values];
                gm.botDelays = [.. bots.Delays];
            }
            var canvas = new SceneObject("Canvas");
            Scene = BoardScene.Build(canvas, new Vector2(640, 360));
            var gui = new SceneObject("GameGUI", canvas);
            Turns = gui.AddComponent<TurnHost>();
            Scene.Controller.gUIController = Turns;
            Scene.Controller.MoveApplied += Moves.Add;
            gm.playerObjects = [];
            for (int i = 0; i < ids.Length; i++)
            {
                // Player index and seat differ: with seats [0, 2], player 1 gets the dice, pawns,
                // timer and locks of seat 2.
                int s = seats[i];
                var p = new PlayerObject(ids[i], ids[i], null)
                {
                    dice = Scene.Dice[s],
                    pawns = Scene.Pawns[s],
                    timer = Scene.Timers[s],
                    homeLockObjects = Scene.HomeLocks[s],
                };
                // Pawns are told the player index and not the seat, since the rules count players
                // in play order.
                foreach (var pawn in Scene.Pawns[s])
                    pawn.GetComponent<LudoPawnController>()!.setPlayerIndex(i);
                gm.playerObjects.Add(p);
            }
            // The index and the current player must name the same player. SetTurn later derives
            // the second from the first.
            Turns.currentPlayerIndex = first;
            gm.currentPlayer = gm.playerObjects[first];
        });
        Host.LoadScene("BoardTest");
    }

    public LudoGameController Board => Scene.Controller;
    public BoardModel Model => Board.Model!;
    public GameManager GM => Host.Run(() => GameManager.Instance);
    /// <summary>
    /// Takes a seat, as do Pawn and Timer, and not a player index.
    /// </summary>
    public GameDiceController Dice(int seat) => Scene.Dice[seat].GetComponent<GameDiceController>()!;
    public LudoPawnController Pawn(int seat, int k) => Scene.Pawns[seat][k].GetComponent<LudoPawnController>()!;
    public UpdatePlayerTimer Timer(int seat) => Scene.Timers[seat].GetComponent<UpdatePlayerTimer>()!;

    /// <summary>
    /// Kept apart from the constructor so that a test can place pawns before the first turn begins.
    /// </summary>
    public void StartFirstTurn() => Host.Run(Turns.SetTurn);

    public void Dispose() => Host.Dispose();
}

/// <summary>The match controller's part in turns, as the board sees it.</summary>
internal sealed class TurnHost : Controller, IBoardTurnHost
{
    public int currentPlayerIndex { get; set; }
    public List<int> Finished { get; } = [];
    public int Handovers { get; private set; }
    public bool Over { get; private set; }

    private static GameManager GM => GameManager.Instance;

    public void SetTurn()
    {
        var gm = GM;
        var p = gm.playerObjects![currentPlayerIndex];
        gm.currentPlayer = p;
        // Runs over all the players, so the ring of the previous one goes out as the new one
        // lights up.
        foreach (var o in gm.playerObjects)
            o.timer?.SetActive(o == p);
        // With several people on one device, player 0 alone starts through setMyTurn and the
        // others count as opponents. Otherwise myPlayerIndex decides. Computer players are sorted
        // out before either case.
        bool local = gm.type is MyGameType.local or MyGameType.local4;
        if (p.isBot)
            gm.miniGame!.BotTurn(true);
        else if (local ? currentPlayerIndex == 0 : currentPlayerIndex == gm.myPlayerIndex)
            gm.miniGame!.setMyTurn();
        else
            gm.miniGame!.setOpponentTurn();
    }

    public void SendFinishTurn()
    {
        if (Over)
            return;
        Handovers++;
        var players = GM.playerObjects!;
        // Steps at least once and then past finished players: with three players and player 1
        // finished, the turn goes from 0 to 2. The loop ends because Over is set before the last
        // unfinished player could drop out.
        do currentPlayerIndex = (currentPlayerIndex + 1) % players.Count;
        while (Finished.Contains(currentPlayerIndex));
        SetTurn();
    }

    public void FinishedGame() => FinishedGame(currentPlayerIndex);

    public void FinishedGame(int player)
    {
        Finished.Add(player);
        // With four players the second finish leaves two and play goes on, while the third leaves
        // one and ends the match. The sum relies on each player being added once.
        if (GM.playerObjects!.Count - Finished.Count < 2)
            Over = true;
        else
            SendFinishTurn();
    }

    public void PauseTimers() => Ring()?.Pause();

    public void restartTimer() => Ring()?.restartTimer();

    /// <summary>
    /// Gives null when there are no players yet or the player has no timer, and pausing or
    /// restarting then does nothing.
    /// </summary>
    private UpdatePlayerTimer? Ring() => GM.playerObjects?[currentPlayerIndex].timer?.GetComponent<UpdatePlayerTimer>();
}
