/*
 * Maps the first command-line argument to a benchmark's entry method and returns that method's
 * result as the exit code. Some cases are baselines that other benchmarks start as child processes
 * of this same program, so their names come from shared constants.
 */
using Quillon.Bench.Board;
using Quillon.Bench.Desktop;
using Quillon.Bench.GameServer;
using Quillon.Bench.Platform;
using Quillon.Bench.Realtime;
using Quillon.Bench.Referee;
using Quillon.Bench.Replay;

// Each benchmark is a case named by the first argument; the rest of the arguments go to that case.
var cases = new Dictionary<string, Func<string[], int>>(StringComparer.OrdinalIgnoreCase)
{
    ["abuse"] = RealtimeAbuseBench.Run,
    [BareWebSocketServer.Case] = BareWebSocketServer.Run,
    ["board"] = MatchSimulationBench.Run,
    ["chaos"] = ChaosBench.Run,
    ["connmem"] = ConnectionMemoryBench.Run,
    ["referee"] = RefereeBench.Run,
    ["coldstart"] = ColdStartBench.Run,
    ["frame"] = FrameBench.Run,
    ["gameserver"] = GameServerBench.Run,
    ["matchcpu"] = MatchCpuBench.Run,
    ["pushwrite"] = PushWriteBench.Run,
    [BareRaylibLoop.Case] = BareRaylibLoop.Run,
    ["realtime"] = RealtimeLoadBench.Run,
    ["realtime-worker"] = RealtimeLoadWorker.Run,
    ["realtime-abuse"] = RealtimeAbuseWorker.Run,
    ["replay"] = ReplayLoadBench.Run,
    [ServerStartBench.BareCase] = ServerStartBench.RunBare,
    ["serverstart"] = ServerStartBench.Run,
    ["social"] = SocialBench.Run,
    ["spectators"] = SpectatorBench.Run,
    [SpectatorBench.WorkerCase] = SpectatorBench.Worker.Run,
    ["stillcpu"] = StillSceneCpuBench.Run,
};

// The length test must come first, as args[0] throws on an empty array. Names match in any letter
// case.
if (args.Length == 0 || !cases.TryGetValue(args[0], out var run))
{
    Console.WriteLine("usage: Quillon.Bench <case> [arguments]");
    Console.WriteLine("cases: " + string.Join(", ", cases.Keys));
    // Asking for help by giving no case exits with 0; an unknown case exits with 2.
    return args.Length == 0 ? 0 : 2;
}
// Drops the case name, so "coldstart 3" calls ColdStartBench.Run with only "3".
return run(args[1..]);
