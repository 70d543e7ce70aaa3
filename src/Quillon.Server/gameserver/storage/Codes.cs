using System.Security.Cryptography;

namespace Quillon.Server.GameServer.Storage;

/// <summary>Random codes handed to players: referral codes and tournament room codes.</summary>
internal static class Codes
{
    private const string ReferralAlphabet = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>Eight letters and digits without look-alikes (no I, O, 0, 1).</summary>
    public static string Referral() => RandomNumberGenerator.GetString(ReferralAlphabet, 8);

    /// <summary>Eight digits, the first not zero, so the code reads the same as a number.</summary>
    public static string RoomCode() => RandomNumberGenerator.GetString("123456789", 1) + RandomNumberGenerator.GetString("0123456789", 7);
}
