using System.Globalization;
using System.Security.Cryptography;
using Quillon.Lobby;
using Quillon.Match;
using Quillon.Server;
using Quillon.State;
using Quillon.TestSupport;
using Quillon.Tests.Lobby;
using Quillon.Tests.Network;

namespace Quillon.Tests.Match;

/// <summary>
/// Two devices in one staked room on a two-instance cluster (two server processes on one SQLite file, in a network
/// of the test's own); the instance holding the room goes mid-match. The devices show the reconnect window, reach the
/// other instance through their load balancer, resume their seats, agree with the room again and play the match to
/// its end, the winner paid once.
/// </summary>
[Trait(TestCategory.Name, TestCategory.Cluster)]
public sealed class FailoverTests
{
    private const int Stake = 500;
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(8);

    /// <summary>
    /// What must never happen on the way: the room lost, the seat given up, the connection given up. (An event in flight
    /// when the instance went may be refused by the room that came back; the device redraws.)
    /// </summary>
    private static readonly string[] Unwanted = ["Not in a room", "gave up the seat", "Realtime: disconnected"];

    /// <summary>A fault of the service that is not one of its refusals (which the client reports with "HubException: reason").</summary>
    private static bool GenericError(string line) =>
        line.Contains("An unexpected error occurred", StringComparison.Ordinal) && !line.Contains("HubException:", StringComparison.Ordinal);

    [Fact]
    public Task Killing_the_instance_of_the_room_mid_match_moves_both_devices_to_the_other_and_the_match_ends_paid_once()
    {
        if (!OwnNetwork.Enter(typeof(FailoverTests), Patience))
            return Task.CompletedTask;
        return Run(terminate: false, bothOnTheLostInstance: true);
    }

    [Fact]
    public Task A_SIGTERM_to_the_instance_of_the_room_mid_match_hands_the_match_on_and_it_ends_paid_once()
    {
        if (!OwnNetwork.Enter(typeof(FailoverTests), Patience))
            return Task.CompletedTask;
        return Run(terminate: true, bothOnTheLostInstance: false);
    }

    /// <param name="terminate">SIGTERM (the drain) rather than SIGKILL</param>
    /// <param name="bothOnTheLostInstance">both devices connect to the instance that goes; else the second connects to the survivor</param>
    private static async Task Run(bool terminate, bool bothOnTheLostInstance)
    {
        // Test threads block while they pump frames; the SignalR clients need pool threads at once.
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
        using var folder = new TempFolder();
        var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        var seedKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
        using var survivor = await ServerInstance.StartAsync(folder.Path, key, seedKey, primarySilo: null);
        using var lost = await ServerInstance.StartAsync(folder.Path, key, seedKey, primarySilo: survivor.SiloPort);
        // Each device's load balancer: the lost instance first (the first device makes the room there), the other after it.
        await using var first = new LoopbackProxy(lost.Port, survivor.Port);
        await using var second = bothOnTheLostInstance ? new LoopbackProxy(lost.Port, survivor.Port) : new LoopbackProxy(survivor.Port, lost.Port);
        try
        {
            var server = LobbyServer.At($"http://127.0.0.1:{survivor.Port}/quillon/");
            using var table = NetworkedTable.Meet(server, MyGameType.TwoPlayer, MyGameMode.Classic, humans: 2, stake: Stake, seed: terminate ? 2201 : 2101,
                via: [first.BaseUrl + "/quillon/", second.BaseUrl + "/quillon/"]);
            var (a, b) = (table.Devices[0], table.Devices[1]);
            table.Play(() => table.Moves(a).Count >= 4, "a few moves");
            var seen = table.Devices.ToDictionary(d => d, d => d.Host.LogLines.Count);

            if (terminate)
                lost.Terminate();
            else
                lost.Kill();
            table.AllowDrift();
            var moved = bothOnTheLostInstance ? table.Devices : [a];
            table.Play(() => moved.All(d => d.Host.Run(() => ReconnectWindowController.Instance?.Shown ?? false)), "the reconnect window on the devices of the lost instance");
            table.Play(() => table.Devices.All(d => d.Host.Run(() => ReconnectWindowController.Instance?.Shown) == false)
                && moved.All(d => d.Host.LogLines.Skip(seen[d]).Any(l => l.StartsWith("Realtime: seat in room", StringComparison.Ordinal))),
                "every seat resumed on the survivor, the reconnect window gone");
            if (terminate)
                Assert.Equal(0, lost.WaitForExit(TimeSpan.FromMinutes(1)));

            // The boards are the room's again and the two agree on whose turn it is. (Their move records no longer pair
            // move by move: a device redrawn from the room's match records no move, and one whose event the room
            // refused records it and then the room's; so the boards are compared, not the records.)
            table.Play(() => table.BoardNow(a) is { Length: > 0 } board && board == table.BoardNow(b)
                && a.Host.Run(() => NetworkedTable.Gui(a)!.currentPlayerIndex) == b.Host.Run(() => NetworkedTable.Gui(b)!.currentPlayerIndex),
                "the devices agree again");
            table.Play(table.Over, "the match is over");
            Assert.Equal(table.BoardNow(a), table.BoardNow(b));
            Assert.Equal(NetworkedTable.Gui(a)!.playersFinished.Select(p => p.id), NetworkedTable.Gui(b)!.playersFinished.Select(p => p.id));

            foreach (var d in table.Devices)
            {
                var after = d.Host.LogLines.Skip(seen[d]).ToList();
                var wrong = after.Where(l => GenericError(l) || Unwanted.Any(u => l.Contains(u, StringComparison.Ordinal))).ToList();
                Assert.True(wrong.Count == 0, $"{d.Name} after the instance went:\n{string.Join("\n", after)}");
                Assert.Equal(MyGameType.TwoPlayer, d.Gm.type);
            }
            var winner = table.Devices.Single(d => NetworkedTable.Gui(d)!.position == "1");
            var loser = table.Devices.Single(d => d != winner);
            table.WaitForLog(winner, "Result recorded");
            Assert.Equal(table.Before[winner] - Stake + Stake * 9 / 5, NetworkedTable.Balance(winner));
            Assert.Equal(table.Before[loser] - Stake, NetworkedTable.Balance(loser));
        }
        catch (Exception e) when (e is TimeoutException or Xunit.Sdk.XunitException)
        {
            throw new InvalidOperationException($"{e.Message}\n--- survivor:\n{survivor.Output}\n--- lost instance:\n{lost.Output}", e);
        }

        survivor.Dispose();
        using var ledger = new StringWriter(CultureInfo.InvariantCulture);
        Assert.True(await LedgerCommand.RunAsync([$"--Server:DataFolder={folder.Path}", $"--Server:TokenKey={key}"], ledger) == 0, ledger.ToString());
    }
}
