using System.Globalization;
using Quillon.State;

namespace Quillon.Lobby;

/// <summary>
/// The text players meet on: mode name, type name and entry amount with nothing between them
/// (ClassicTwoPlayer500, Mastercomp1000).
/// </summary>
public static class MatchKey
{
    public static string Of(MyGameMode mode, MyGameType type, int payoutCoins) =>
        mode.ToString() + type.ToString() + payoutCoins.ToString(CultureInfo.InvariantCulture);

    /// <summary>The key of the table chosen in the shared state.</summary>
    public static string Current(GameManager gm) => Of(gm.mode, gm.type, gm.payoutCoins);
}
