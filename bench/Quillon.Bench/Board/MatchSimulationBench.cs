/*
 * Plays complete matches back to back on one simulator and prints the averages per match for three
 * modes. Run reads the time budget and calls Measure once per mode. Measure creates its own
 * simulator, bot list and generator with a fixed seed, warms them up, then adds up the result of
 * each match until the budget is spent. Allocation is counted for the calling thread only, so
 * B/match covers the simulation just as long as it stays on that thread.
 */
using System.Diagnostics;
using Quillon.Board;

namespace Quillon.Bench.Board;

/// <summary>
/// Headless whole-match throughput: four computer players per match, a fresh bot move list per match,
/// one thread. Usage: <c>board [seconds per mode]</c>.
/// </summary>
internal static class MatchSimulationBench
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 3;
        Console.WriteLine($"Headless match simulation, 4 computer players, one thread, {seconds:0.#} s per mode");
        Console.WriteLine($"{"mode",-8} {"matches/s",12} {"rolls/match",12} {"moves/match",12} {"captures",9} {"capped",7} {"B/match",8}");
        foreach (var (name, quick, master) in new[] { ("Classic", false, false), ("Master", false, true), ("Quick", true, false) })
            Measure(name, quick, master, seconds);
        return 0;
    }

    private static void Measure(string name, bool quick, bool master, double seconds)
    {
        var sim = new MatchSimulator();
        var random = new Random(12345);
        var bots = BotMoveList.Draw(random);
        var corners = MatchSimulator.CornersFor(4).ToArray();

        // Warm up so the timed part runs the optimised code.
        for (int i = 0; i < 2000; i++)
        {
            bots.Redraw(random);
            sim.Run(corners, quick, master, bots, i & 3);
        }

        long matches = 0, rolls = 0, moves = 0, captures = 0, capped = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // The clock is read once per 256 matches to keep its cost out of the figures. The last
            // batch may overrun the budget, which is harmless because the rates divide by the time
            // really elapsed.
            for (int i = 0; i < 256; i++)
            {
                bots.Redraw(random);
                // The last argument cycles 0, 1, 2, 3, so each batch of 256 uses each value 64
                // times.
                var end = sim.Run(corners, quick, master, bots, (int)(matches & 3));
                matches++;
                rolls += end.Rolls;
                moves += end.Moves;
                captures += end.Captures;
                if (!end.Completed) capped++;
            }
        }
        double elapsed = clock.Elapsed.TotalSeconds;
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        Console.WriteLine($"{name,-8} {matches / elapsed,12:N0} {(double)rolls / matches,12:N1} {(double)moves / matches,12:N1} {(double)captures / matches,9:N1} {capped,7} {(double)allocated / matches,8:N1}");
    }
}
