using System.Globalization;
using Quillon.Platform;

namespace Quillon.Wallet;

/// <summary>
/// The dice skin this device plays with: the last one bought here (kept in the stored settings as "DiceSkin", 0 the
/// plain dice). Only the game server records purchases; this is the device's choice of look.
/// </summary>
public static class DiceSkins
{
    public const string Key = "DiceSkin";
    public const int Count = 18;

    /// <summary>The skins' prices in skin order, as the game server's table has them.</summary>
    public static readonly int[] Prices = [5000, 7000, 20000, 10000, 50000, 45000, 30000, 80000, 110000, 85000, 75000, 200000, 65000, 14000, 30000, 300000, 400000, 450000];

    /// <summary>1 to 18, or 0 for the plain dice.</summary>
    public static int Current
    {
        get
        {
            var n = Settings.GetInt(Key, 0);
            return n is >= 1 and <= Count ? n : 0;
        }
        set => Settings.SetInt(Key, value is >= 1 and <= Count ? value : 0);
    }

    public static string Price(int skin) => Prices[skin - 1].ToString(CultureInfo.InvariantCulture);
}
