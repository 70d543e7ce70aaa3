using Quillon.Contracts.Requests;
using System.Collections;
using System.Globalization;
using Quillon.Account;
using Quillon.Platform;
using Quillon.State;

namespace Quillon.Wallet;

/// <summary>
/// The adverts of the game over our own ads service, kept across scene loads and registered in
/// <see cref="GameManager.admob"/>. A rewarded video is offered at each finish of a match; watched to its end, the
/// service reports the reward with a signed one-time grant, and the per-frame check hands the grant to the game
/// server ("user/ad_reward"), which alone credits it. The reward panel shows the amount once the server took it (or
/// why it did not), closes two seconds later and has the menu re-read the balance. Interstitials show on demand.
/// </summary>
public sealed class Admob : Controller
{
    public const string RewardLead = "Extra Rewards Coins: ";
    public const string RewardFailed = "The reward could not be credited: ";

    private static readonly PerDevice<Admob?> current = new();

    public static Admob? Instance => current.Value;

    public int rewardAmount;
    public int gameAmount;
    /// <summary>The ads service's grant of the reward being credited.</summary>
    public string gameGrant = "";
    public HouseAd? rewardedVideo;
    public HouseAd? interstitial;
    public SceneObject? RewardPanel;
    public Label? rewardText;
    public AdvertPlayer? player;

    /// <summary>Seconds before a failed rewarded-video load is tried again: doubled after each failure up to the longest.</summary>
    public const float FirstRetrySeconds = 5f, LongestRetrySeconds = 300f;

    private string pendingGrant = "";
    private float retrySeconds = FirstRetrySeconds;

    protected override void Awake() => PersistentSingleton.Claim(this, current);

    protected override void OnDestroy()
    {
        if (current.Get(Device) == this)
            current.Set(Device, null);
    }

    protected override void Start()
    {
        GameManager.Instance.admob = this;
        rewardedVideo = new HouseAd(this, AdsSettings.RewardedUnitId);
        rewardedVideo.Rewarded += HandleRewardBasedVideoRewarded;
        rewardedVideo.Closed += HandleRewardBasedVideoClosed;
        rewardedVideo.Loaded += () => retrySeconds = FirstRetrySeconds;
        rewardedVideo.LoadFailed += HandleRewardedLoadFailed;
        RequestedRewardVideo();
    }

    public static AdRequest CreateNewRequest() => new(AdsSettings.ApplicationId);

    public void RequestedRewardVideo()
    {
        if (!string.IsNullOrEmpty(WebApi.SessionToken))
            rewardedVideo?.LoadAd(CreateNewRequest());
    }

    /// <summary>A video that did not load is asked for again later, each time after twice the wait, so one failure loses no reward for the session.</summary>
    private void HandleRewardedLoadFailed()
    {
        Log.Line($"Rewarded video not loaded; trying again in {retrySeconds:0} s");
        CancelInvoke(nameof(RequestedRewardVideo));
        Invoke(nameof(RequestedRewardVideo), retrySeconds);
        retrySeconds = Math.Min(retrySeconds * 2, LongestRetrySeconds);
    }

    /// <summary>Shows the rewarded video if one is loaded; otherwise nothing (the finish of a match calls it).</summary>
    public void ShowRewardVideo()
    {
        if (rewardedVideo != null && rewardedVideo.IsLoaded() && player is { IsPlaying: false })
            rewardedVideo.Show(player);
    }

    /// <summary>Requests an interstitial, which shows itself once loaded; a previous one is destroyed.</summary>
    public void ShowInterstitial()
    {
        interstitial?.Destroy();
        var ad = new HouseAd(this, AdsSettings.InterstitialUnitId);
        interstitial = ad;
        ad.Loaded += () => HandleOnLoaded(ad);
        ad.LoadAd(CreateNewRequest());
    }

    private void HandleOnLoaded(HouseAd ad)
    {
        if (ad.IsLoaded() && player is { IsPlaying: false })
            ad.Show(player);
    }

    /// <summary>The service reports a reward: only stored, handled by the next frame.</summary>
    public void HandleRewardBasedVideoRewarded(int amount, string grant)
    {
        rewardAmount = amount;
        pendingGrant = grant;
    }

    /// <summary>A closed video makes room for the next one at once.</summary>
    public void HandleRewardBasedVideoClosed() => RequestedRewardVideo();

    protected override void Update()
    {
        if (rewardAmount < 1)
            return;
        gameAmount = rewardAmount;
        gameGrant = pendingGrant;
        rewardAmount = 0;
        StartCoroutine(CreditStep());
    }

    private IEnumerator CreditStep()
    {
        var credit = new AdRewardRequest(GameManager.Instance.UserID, gameAmount, gameGrant);
        var request = WebApi.Post(credit);
        yield return request;
        var reply = credit.ReadReply(request.Text);
        bool credited = !request.IsError && reply.PassedAsString;
        Log.Line(credited ? "successfull" : "Request fail");
        if (rewardText != null)
            rewardText.Text = credited
                ? RewardLead + reply.Amount
                : RewardFailed + (request.IsError ? WalletReply.Offline : reply.Message);
        if (RewardPanel != null)
        {
            RewardPanel.SetActive(true);
            (RewardPanel.Parent ?? RewardPanel).SetAsLastSibling();
        }
        yield return new WaitSeconds(2f);
        Mainmenumanager.instance?.balance();
        RewardPanel?.SetActive(false);
    }
}
