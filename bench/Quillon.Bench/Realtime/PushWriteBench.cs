using System.Buffers;
using System.Diagnostics;
using System.Globalization;
using System.IO.Pipelines;
using Microsoft.AspNetCore.SignalR;
using Microsoft.AspNetCore.SignalR.Protocol;
using Microsoft.Extensions.Options;
using Quillon.Contracts;
using Quillon.Server.Realtime;

namespace Quillon.Bench.Realtime;

/// <summary>
/// What writing one push into a connection's pipe costs in the rooms hub's MessagePack, in one process and one
/// thread, so that a busy machine weighs on both ways alike (they alternate in rounds): each way's CPU time and
/// allocated bytes per push. A room message to one member: serialised into a buffer of its own and copied into the
/// pipe (what a push through the hub's client proxy does) against serialised straight into the pipe (the outbox
/// writing to its connection's context). A room list to a lobby: serialised for every member against once for all.
/// Usage: <c>pushwrite [pushes per round, default 200000] [lobby members, default 200] [rooms listed, default 100]</c>.
/// </summary>
internal static class PushWriteBench
{
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        var pushes = args.Length > 0 ? Math.Clamp(int.Parse(args[0], CultureInfo.InvariantCulture), 1000, 10_000_000) : 200_000;
        var members = args.Length > 1 ? Math.Clamp(int.Parse(args[1], CultureInfo.InvariantCulture), 1, 10_000) : 200;
        var rooms = args.Length > 2 ? Math.Clamp(int.Parse(args[2], CultureInfo.InvariantCulture), 1, 2_000) : 100;
        var protocol = new MessagePackHubProtocol(Options.Create(new MessagePackHubProtocolOptions { SerializerOptions = RealtimeSetup.MessagePackOptions }));
        var pipe = new Pipe(new PipeOptions(pauseWriterThreshold: 0, useSynchronizationContext: false));

        var message = new RoomMessage { Seq = 41, Kind = RoomMessageKind.Event, Code = 175, ActorNumber = 2, Payload = WireValue.Of("123456789012345") };
        var listing = Enumerable.Range(0, rooms).Select(i => new RoomListing
        {
            Name = "room-" + i.ToString(CultureInfo.InvariantCulture),
            PlayerCount = 1 + i % 4,
            MaxPlayers = 4,
            IsOpen = true,
            IsVisible = true,
            Properties = new() { ["pc"] = WireValue.Of(500), ["m"] = WireValue.Of("classic") },
        }).ToArray();
        var lists = Math.Max(1, pushes / members / 20);

        Console.WriteLine($"push writes into a pipe, MessagePack, one thread, best of {Rounds} rounds; a room message {pushes} times; a room list of {rooms} rooms to {members} lobby members {lists} times");
        Console.WriteLine($"{"",-44} {"ns per push",12} {"bytes allocated",16}");
        var own = Measure(pipe, pushes, () => Buffered(protocol, pipe.Writer, new InvocationMessage("Room", [message])),
            () => protocol.WriteMessage(new InvocationMessage("Room", [message]), pipe.Writer));
        Report("room message, buffered then copied (before)", own.Before, 1);
        Report("room message, straight into the pipe", own.After, 1);
        var list = Measure(pipe, lists, () =>
        {
            for (var m = 0; m < members; m++)
                Buffered(protocol, pipe.Writer, new InvocationMessage(ClientOutbox.RoomListMethod, [listing]));
        }, () =>
        {
            var shared = new SerializedHubMessage(new InvocationMessage(ClientOutbox.RoomListMethod, [listing]));
            for (var m = 0; m < members; m++)
                pipe.Writer.Write(shared.GetSerializedMessage(protocol).Span);
        });
        Report("room list, serialised per member (before)", list.Before, members);
        Report("room list, serialised once for the lobby", list.After, members);
        Console.WriteLine($"room message: {own.Before.Ns / own.After.Ns:F2}x faster; room list: {list.Before.Ns / list.After.Ns:F2}x faster");
        return 0;
    }

    /// <summary>What a push through the client proxy does: serialise into a buffer of its own, then copy it into the pipe.</summary>
    private static void Buffered(IHubProtocol protocol, PipeWriter writer, HubMessage message) =>
        writer.Write(new SerializedHubMessage(message).GetSerializedMessage(protocol).Span);

    private readonly record struct Cost(double Ns, long Bytes);

    /// <summary>The best round of each way, the two alternating; the pipe is emptied after every operation.</summary>
    private static (Cost Before, Cost After) Measure(Pipe pipe, int operations, Action before, Action after)
    {
        Cost best = new(double.MaxValue, 0), bestAfter = new(double.MaxValue, 0);
        for (var round = 0; round < Rounds; round++)
        {
            best = Min(best, Round(pipe, operations, before));
            bestAfter = Min(bestAfter, Round(pipe, operations, after));
        }
        return (best, bestAfter);
    }

    private static Cost Min(Cost a, Cost b) => b.Ns < a.Ns ? b : a;

    private static Cost Round(Pipe pipe, int operations, Action operation)
    {
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        for (var i = 0; i < operations; i++)
        {
            operation();
            _ = pipe.Writer.FlushAsync().AsTask().GetAwaiter().GetResult();
            if (!pipe.Reader.TryRead(out var read))
                throw new InvalidOperationException("nothing was written");
            pipe.Reader.AdvanceTo(read.Buffer.End);
        }
        var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
        return new Cost(used.TotalNanoseconds / operations, (GC.GetAllocatedBytesForCurrentThread() - allocated) / operations);
    }

    /// <param name="pushes">pushes per measured operation</param>
    private static void Report(string name, Cost cost, int pushes) =>
        Console.WriteLine($"{name,-44} {cost.Ns / pushes,12:F0} {cost.Bytes / pushes,16}");
}
