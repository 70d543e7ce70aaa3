using Microsoft.Extensions.Options;
using Quillon.Server.Common;
using Quillon.Server.Common.Sessions;
using Quillon.Server;

namespace Quillon.Bench.Realtime;

/// <summary>
/// The abuse benchmark's hostile clients (<see cref="RealtimeAbusers"/>) in a process of their own, so their sockets
/// and retries do not slow down the honest clients the benchmark measures. Runs until it reads "quit", then prints
/// one line: "abuse " and what the hostile clients achieved.
/// Usage: <c>realtime-abuse &lt;token key&gt; &lt;server url&gt; &lt;abuses, comma-separated&gt;</c>.
/// </summary>
internal static class RealtimeAbuseWorker
{
    public static int Run(string[] args)
    {
        if (args.Length != 3)
        {
            Console.WriteLine("usage: realtime-abuse <token key> <server url> <abuses>");
            return 2;
        }
        var tokens = new SessionTokens(Options.Create(new ServerOptions { TokenKey = args[0], TokenLifetime = TimeSpan.FromDays(1) }), TimeProvider.System);
        var abusers = new RealtimeAbusers(args[1], tokens);
        using var stop = new CancellationTokenSource();
        var abuse = abusers.Run(args[2].Split(','), stop.Token);
        while (Console.ReadLine() is { } line && line != "quit") { }
        stop.Cancel();
        abuse.GetAwaiter().GetResult();
        abusers.DisposeAsync().GetAwaiter().GetResult();
        Console.WriteLine("abuse " + abusers.Summary);
        return 0;
    }
}
