namespace Quillon.State;

/// <summary>
/// The table of the next match: made by the way into it (the configuration screen, a table row, an invitation, a
/// room code, a tournament room, a quick or command-line search), applied to <see cref="GameManager"/> with
/// <see cref="GameManager.Apply"/>, and read from there by the waiting room, the match and its reports.
/// </summary>
/// <param name="Stake">The entry per seat in coins; 0 when nothing is at stake.</param>
/// <param name="Players">Players the match needs (two to four); 0 leaves the count to the table's type and the waiting room.</param>
/// <param name="Room">The room joined by name (a code typed or an invitation accepted); null for a new or a random room.</param>
public sealed record MatchSetup(MyGameType Type, MyGameMode Mode, int Stake, int Players = 0, string? Room = null)
{
    /// <summary>The smallest stake offered; what a device stands on before any table is chosen.</summary>
    public static int LowestStake => StaticStrings.bidValues[0];

    public static MatchSetup Default => new(MyGameType.TwoPlayer, MyGameMode.Classic, LowestStake);
}
