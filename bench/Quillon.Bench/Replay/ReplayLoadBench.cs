using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using Quillon.Bench.Referee;
using Quillon.Platform;
using Quillon.Replay;
using Quillon.Scenes;
using Quillon.Server.GameServer.Replay;
using Quillon.Server.GameServer.Storage;
using Quillon.Server.Realtime.MatchLog;
using Quillon.TestSupport;

namespace Quillon.Bench.Replay;

/// <summary>
/// The replay of a long match: whole matches are played through the real service on loopback, the longest one's log
/// is read back and written as the service's match file, and the viewer loads it on a headless device (file read,
/// rules replayed, scene built and its first frame run) and plays it to its last step at 4x on the device's virtual
/// clock. Baseline in the same run: parsing the same file alone. Usage: <c>replay [matches (6)] [loads (20)]</c>.
/// </summary>
internal static class ReplayLoadBench
{
    /// <summary>Goal: a replay loads within this.</summary>
    private const double GoalMs = 200;

    public static int Run(string[] args)
    {
        int matches = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var m) ? Math.Max(1, m) : 6;
        int loads = args.Length > 1 && int.TryParse(args[1], CultureInfo.InvariantCulture, out var l) ? Math.Max(1, l) : 20;
        var text = LongestMatchFile(matches).GetAwaiter().GetResult();
        var file = MatchFile.TryRead(text, out var why) ?? throw new InvalidOperationException(why);
        Console.WriteLine($"Replay of the longest of {matches} service matches: {file.Events.Count} events, {Encoding.UTF8.GetByteCount(text):N0} bytes, mode {file.Mode}");

        // Warm-up, then the measured loads.
        Load(text, out _);
        Parse(text);
        var parse = new List<double>();
        var load = new List<double>();
        for (int i = 0; i < loads; i++)
        {
            parse.Add(Parse(text));
            load.Add(Load(text, out _));
        }
        var (steps, frames, gameSeconds, realMs) = PlayToEnd(text);
        Console.WriteLine($"{"",-34} {"median ms",10} {"max ms",8}");
        Console.WriteLine($"{"baseline: parse the file alone",-34} {Median(parse),10:F2} {parse.Max(),8:F2}");
        Console.WriteLine($"{"load (parse, rules, scene, frame)",-34} {Median(load),10:F2} {load.Max(),8:F2}   goal < {GoalMs:F0} ms: {(Median(load) < GoalMs ? "met" : "NOT met")}");
        Console.WriteLine($"to the last of {steps} steps at 4x: {frames} frames, {frames * HeadlessHost.FrameTime:F1} s of watching ({gameSeconds:F1} s of the match's animation at 1x), driven headless in {realMs:F0} ms");
        return 0;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    private static double Parse(string text)
    {
        var clock = Stopwatch.StartNew();
        _ = MatchFile.TryRead(text, out _) ?? throw new InvalidOperationException("the file does not read");
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>From the file's text to the viewer standing on a headless device after its first frame.</summary>
    private static double Load(string text, out HeadlessHost host)
    {
        host = new HeadlessHost("replay", seed: 1);
        var h = host;
        var clock = Stopwatch.StartNew();
        h.Run(() =>
        {
            ReplayScene.Register();
            ReplayLaunch.Open(MatchFile.TryRead(text, out _)!);
        });
        h.Frames(1);
        double ms = clock.Elapsed.TotalMilliseconds;
        if (h.Find(ReplayScene.PlayerObject)?.GetComponent<ReplayPlayer>() == null)
            throw new InvalidOperationException("the viewer did not open");
        h.Dispose();
        return ms;
    }

    private static (int Steps, long Frames, double GameSeconds, double RealMs) PlayToEnd(string text)
    {
        using var host = new HeadlessHost("replay", seed: 1);
        host.Run(() =>
        {
            ReplayScene.Register();
            ReplayLaunch.Open(MatchFile.TryRead(text, out _)!);
        });
        host.Frames(1);
        var player = host.Find(ReplayScene.PlayerObject)!.GetComponent<ReplayPlayer>()!;
        host.Run(() =>
        {
            player.SetSpeed(4);
            player.Play();
        });
        double start = host.Device.Time;
        long frames = 0;
        var clock = Stopwatch.StartNew();
        while (host.Run(() => !player.AtEnd || player.Playing))
        {
            host.Frames(1);
            frames++;
        }
        return (player.Steps.Count, frames, host.Device.Time - start, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>Plays matches through the service and writes the longest one's log as <c>user/match_replay</c> would.</summary>
    private static async Task<string> LongestMatchFile(int matches)
    {
        await using var server = await TestServer.StartAsync();
        await ServiceMatches.Play(server, matches);
        var store = server.Services.GetRequiredService<GameStore>();
        KeptMatchLog? longest = null;
        for (long id = 1; id <= matches; id++)
            if (await store.MatchLogAsync(id, 10_000) is { EndedAt: not null } log && (longest == null || log.Events.Count > longest.Events.Count))
                longest = log;
        if (longest == null || MatchLogHeader.TryRead(longest.Header) is not { } header)
            throw new InvalidOperationException("no finished match was logged");
        var replayed = MatchProof.Replay(header, [.. longest.Events.Select(e => e.Body)]);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("status", "1");
            w.WriteString("message", "Match log");
            MatchProof.Write(w, longest, header, replayed);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
