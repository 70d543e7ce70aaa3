using System.Globalization;
using Quillon.Server.GameServer.Storage;

namespace Quillon.Server;

/// <summary>
/// The operator's ledger check (<c>--check-ledger</c>): every balance equals the sum of its ledger rows, and all rows,
/// the house's included, sum to the coins brought in (openings, gifts, rewards, deposits, referral credits).
/// Exit code 0 when it holds; 1 with the accounts that break it.
/// </summary>
public static class LedgerCommand
{
    public const string Flag = "--check-ledger";

    public static async Task<int> RunAsync(string[] args, TextWriter output)
    {
        await using var app = ServerHost.Build(args);
        var check = await app.Services.GetRequiredService<GameStore>().CheckLedgerAsync().ConfigureAwait(false);
        Write(check, output);
        return check.Holds ? 0 : 1;
    }

    public static void Write(LedgerCheck check, TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        foreach (var m in check.Mismatches)
            output.WriteLine(string.Format(c, "account {0}: balance {1}, ledger rows {2}", m.AccountId, m.Balance, m.Rows));
        if (check.Mismatches.Count == GameStore.LedgerCheckLimit)
            output.WriteLine(string.Format(c, "(only the first {0} accounts are listed)", GameStore.LedgerCheckLimit));
        output.WriteLine(string.Format(c, "brought in {0}, all rows {1}, house {2}", check.BroughtIn, check.AllRows, check.House));
        output.WriteLine(check.Holds ? "The ledger holds." : "The ledger does not hold.");
    }
}
