using System.Globalization;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Server;

/// <summary>
/// The operator's entry check (<c>--check-entries</c>, optionally <c>--older-than=SECONDS</c>, one hour by default):
/// lists the room entries older than that with neither a result nor a refund. Exit code 0 when there are none; 1 with
/// the entries; 2 when the age does not read.
/// </summary>
public static class EntriesCommand
{
    public const string Flag = "--check-entries";
    public const string AgeFlag = "--older-than=";
    public static readonly TimeSpan DefaultAge = TimeSpan.FromHours(1);

    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        var age = DefaultAge;
        if (args.FirstOrDefault(a => a.StartsWith(AgeFlag, StringComparison.Ordinal)) is { } given)
        {
            if (!long.TryParse(given[AgeFlag.Length..], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || seconds > int.MaxValue)
            {
                output.WriteLine(AgeFlag + " takes a whole number of seconds.");
                return 2;
            }
            age = TimeSpan.FromSeconds(seconds);
        }
        await using var app = ServerHost.Build([.. args.Where(a => !a.StartsWith(AgeFlag, StringComparison.Ordinal))]);
        var before = app.Services.GetRequiredService<TimeProvider>().GetUtcNow().Subtract(age).ToUnixTimeSeconds();
        var open = await app.Services.GetRequiredService<GameStore>().OpenEntriesAsync(before).ConfigureAwait(false);
        Write(open, output);
        return open.Count == 0 ? 0 : 1;
    }

    public static void Write(IReadOnlyList<OpenEntry> open, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var e in open)
            output.WriteLine(string.Format(c, "entry {0}: account {1}, room {2}, stake {3}, taken {4:u}", e.Id, e.UserId, e.RoomKey, e.Stake,
                DateTimeOffset.FromUnixTimeSeconds(e.CreatedAt)));
        if (open.Count == GameStore.EntryCheckLimit)
            output.WriteLine(string.Format(c, "(only the first {0} entries are listed)", GameStore.EntryCheckLimit));
        output.WriteLine(open.Count == 0 ? "Every room entry has a result or a refund." : "Some room entries have neither a result nor a refund.");
    }
}
