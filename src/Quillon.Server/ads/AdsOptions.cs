namespace Quillon.Server.Ads;

/// <summary>The ads service's settings, bound from the "Ads" section.</summary>
public sealed class AdsOptions
{
    public const string Section = "Ads";

    /// <summary>The game's application id: the publisher number and the app number, "qads-pub-&lt;16 digits&gt;~&lt;10 digits&gt;".</summary>
    public string ApplicationId { get; set; } = "qads-pub-3141592653589793~1000000001";

    /// <summary>Unit id of the rewarded video, "qads-pub-&lt;16 digits&gt;/&lt;10 digits&gt;" of the same publisher.</summary>
    public string RewardedUnitId { get; set; } = "qads-pub-3141592653589793/2000000001";

    /// <summary>Unit id of the interstitial.</summary>
    public string InterstitialUnitId { get; set; } = "qads-pub-3141592653589793/2000000002";

    /// <summary>Coins a rewarded video watched to its end grants.</summary>
    public int RewardAmount { get; set; } = 50;

    /// <summary>Length of a rewarded video: it can be closed, and its reward earned, only after this.</summary>
    public int RewardedSeconds { get; set; } = 15;

    /// <summary>Seconds before an interstitial can be closed.</summary>
    public int InterstitialSeconds { get; set; } = 5;

    /// <summary>How long a loaded advert, a shown advert and a reward grant stay usable.</summary>
    public TimeSpan GrantLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Base64 key (32 bytes or more) that signs adverts and reward grants; the game server checks grants with it.
    /// Empty: a random key per start (grants do not outlive a restart). Instances of one cluster need the same key.
    /// </summary>
    public string GrantKey { get; set; } = "";
}
