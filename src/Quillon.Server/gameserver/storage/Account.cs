/*
 * Carries one row of the accounts table from GameStore.GetAccountAsync to its callers, with a
 * missing e-mail or mobile number as empty text.
 */
namespace Quillon.Server.GameServer.Storage;

/// <summary>One stored account as the endpoints read it.</summary>
public sealed record Account(
    long Id,
    string Kind,
    string Name,
    string Avatar,
    string Email,
    string MobileNo,
    string Referal,
    string Address,
    string City,
    string State,
    string PinCode,
    long Balance,
    bool FirstGiftPaid,
    long SessionGen)
{
    /// <summary>
    /// Queries in GameStore write 'guest' and 'social' out as literals, so a changed value must
    /// change there too.
    /// </summary>
    public const string Guest = "guest";
    public const string Social = "social";
    public const string EmailKind = "email";
}
