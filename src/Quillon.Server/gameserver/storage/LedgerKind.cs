namespace Quillon.Server.GameServer.Storage;

/// <summary>
/// What a ledger row records. Coins are brought in by openings, gifts, rewards, deposits and referral credits (one
/// row, the account's); every other kind moves coins between an account and the house, which takes the other row.
/// </summary>
public static class LedgerKind
{
    public const string Opening = "opening";
    public const string Gift = "gift";
    public const string Reward = "reward";
    public const string Deposit = "deposit";
    public const string Referral = "referral";
    public const string Entry = "entry";
    public const string Prize = "prize";
    public const string Refund = "refund";
    public const string Purchase = "purchase";
    public const string Debit = "debit";

    /// <summary>The kinds whose coins come from outside the accounts and the house.</summary>
    public static readonly IReadOnlyList<string> BroughtIn = [Opening, Gift, Reward, Deposit, Referral];

    public static bool IsBroughtIn(string kind) => BroughtIn.Contains(kind);
}
