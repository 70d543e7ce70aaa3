using Quillon.Contracts.Requests;
using Quillon.Platform;

namespace Quillon.Account;

/// <summary>
/// The guest device credential the game server hands out on a device's first guest sign-in. Sent with every later
/// guest sign-in, it brings the device back to the same guest account after its session token has expired. Kept in
/// the stored settings (deleted with them at logout).
/// </summary>
public static class DeviceCredential
{
    /// <summary>The key of the stored credential, and the name of the sign-in form field and reply key.</summary>
    public const string Key = SocialLoginRequest.DeviceKeyField;

    /// <summary>The stored credential; "" when the device has none.</summary>
    public static string Stored => Settings.GetString(Key, "");

    /// <summary>Keeps the credential of a sign-in reply; an empty one (a returning device) changes nothing.</summary>
    public static void Remember(string? fromReply)
    {
        if (string.IsNullOrEmpty(fromReply))
            return;
        Settings.SetString(Key, fromReply);
        Settings.Save();
    }
}
