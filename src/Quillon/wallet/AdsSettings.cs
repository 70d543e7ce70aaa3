namespace Quillon.Wallet;

/// <summary>
/// The ads service's identifiers, settings of whoever operates the game: the environment variables
/// QUILLON_ADS_APP_ID, QUILLON_ADS_REWARDED_UNIT and QUILLON_ADS_INTERSTITIAL_UNIT (defaults: the embedded server's).
/// </summary>
public static class AdsSettings
{
    public static string ApplicationId => Read("QUILLON_ADS_APP_ID", "qads-pub-3141592653589793~1000000001");

    public static string RewardedUnitId => Read("QUILLON_ADS_REWARDED_UNIT", "qads-pub-3141592653589793/2000000001");

    public static string InterstitialUnitId => Read("QUILLON_ADS_INTERSTITIAL_UNIT", "qads-pub-3141592653589793/2000000002");

    private static string Read(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } v ? v : fallback;
}
