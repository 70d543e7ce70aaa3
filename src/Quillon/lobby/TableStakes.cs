using System.Globalization;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>What a table takes and pays, in the words the screens show it.</summary>
public static class TableStakes
{
    /// <summary>
    /// Tables played in a room (online ones and those against the computer) are reported to the game server,
    /// which takes the entry and pays the winner; a match on this computer stakes nothing.
    /// </summary>
    public static bool IsPaid(MyGameType type) => type is not (MyGameType.local or MyGameType.local4);

    /// <summary>
    /// "Entry 1000 · Win 1800" for a paid table, the win being what the game server publishes for the table (only
    /// the entry while it has not said); a line saying nothing is at stake otherwise.
    /// </summary>
    public static string Label(GameManager gm, int stake) =>
        !IsPaid(gm.type) || stake <= 0 ? "Nothing at stake: no coins change hands"
        : gm.tables.WinFor(stake) is { } win ? $"Entry {Coins(stake)} · Win {Coins(win)}"
        : $"Entry {Coins(stake)}";

    /// <summary>"WinningCoins: 1800": the published first-place figure of the table; empty while the server has not said.</summary>
    public static string WinLine(GameManager gm, int stake) => gm.tables.WinFor(stake) is { } win ? "WinningCoins: " + Coins(win) : "";

    /// <summary>The balance as the server last reported it; null when this device holds no account's balance.</summary>
    public static int? Balance(GameManager gm) =>
        int.TryParse(gm.Balance, NumberStyles.None, CultureInfo.InvariantCulture, out var coins) ? coins : null;

    /// <summary>
    /// Whether the balance covers <paramref name="amount"/> (equal is enough). A device that holds no balance yet
    /// (a menu reached without signing in; the online start signs in first) is not stopped here: the game server
    /// takes no entry the balance does not cover.
    /// </summary>
    public static bool CanAfford(GameManager gm, int amount) => Balance(gm) is not { } coins || coins >= amount;

    private static string Coins(long amount) => amount.ToString(CultureInfo.InvariantCulture);
}
