using Microsoft.Extensions.Options;

namespace Quillon.Server.GameServer;

/// <summary>One table the game server publishes: what each seat pays, what first place is paid, how many play.</summary>
public sealed record Table(string Name, long Entry, long FirstPlace, int Players);

/// <summary>
/// The tables coins may be staked on: the amounts (the configuration screen's fourteen unless
/// <see cref="GameServerOptions.TableAmounts"/> says otherwise) for two and for four players, and the tournament
/// tables. First place is paid the entry and <see cref="GameServerOptions.WinBonusPercent"/> per cent more.
/// </summary>
public sealed class TableList(IOptions<GameServerOptions> options)
{
    /// <summary>The amounts of the configuration screen, in its order.</summary>
    public static readonly IReadOnlyList<long> ScreenAmounts =
        [500, 1000, 3000, 5000, 10000, 30000, 50000, 100000, 200000, 300000, 400000, 500000, 700000, 1000000];

    /// <summary>Most amounts the setting may list.</summary>
    public const int MaxAmounts = 100;

    private IReadOnlyList<long> Amounts =>
        options.Value.TableAmounts is { Count: > 0 } set ? [.. set.Select(a => (long)a).Distinct()] : ScreenAmounts;

    public static long FirstPlacePay(long stake, int bonusPercent) => stake + stake * bonusPercent / 100;

    public IReadOnlyList<Table> Tables
    {
        get
        {
            var bonus = options.Value.WinBonusPercent;
            var tables = new List<Table>(Amounts.Count * 2 + options.Value.Tournaments.Count);
            foreach (var players in (ReadOnlySpan<int>)[2, 4])
                foreach (var amount in Amounts)
                    tables.Add(new Table("", amount, FirstPlacePay(amount, bonus), players));
            foreach (var (_, t) in options.Value.Tournaments.OrderBy(t => t.Key, StringComparer.Ordinal))
                if (!string.IsNullOrWhiteSpace(t.Name))
                    tables.Add(new Table(t.Name, t.JoiningAmount, FirstPlacePay(t.JoiningAmount, bonus), t.NumberPlayer));
            return tables;
        }
    }

    /// <summary>Whether some table takes this entry.</summary>
    public bool Allows(long stake) => Amounts.Contains(stake) || options.Value.Tournaments.Values.Any(t => t.JoiningAmount == stake);
}
