using System.Globalization;
using Quillon.Match;
using Quillon.Platform;
using Quillon.Scenes;
using Quillon.State;
using Quillon.Tests.Scenes;
using Quillon.Wallet;

namespace Quillon.Tests.Wallet;

/// <summary>
/// Rewarded videos of our own ads service, shown at the finish of a match: the reward is the service's grant, credited
/// once by the game server; a video closed early earns nothing.
/// </summary>
public sealed class AdvertTests(WalletServer shared) : IClassFixture<WalletServer>
{
    private static Admob Adverts(HeadlessHost host) => host.Run(() => Admob.Instance!);

    /// <summary>Runs the advert's countdown on the device and on the ads service's clock.</summary>
    private void Watch(HeadlessHost host, double seconds)
    {
        shared.AdsClock.Advance(TimeSpan.FromSeconds(seconds));
        host.Advance(seconds);
    }

    [Fact]
    public void A_video_watched_to_its_end_after_a_match_credits_its_reward_once()
    {
        var (account, menu) = shared.OpenMenu();
        using var _ = menu;
        var host = menu.Host;
        host.Until(() => Adverts(host).rewardedVideo!.IsLoaded(), "a rewarded video loaded");
        var before = account.ServerBalance();

        // The finish of a match shows the places first; the video is offered on the finish window a moment later.
        MenuPlay.PlayLocal(host, "PlayLocal2Button");
        host.Run(() =>
        {
            var gui = GameGUIController.Instance!;
            GameManager.Instance.currentPlayer = gui.playerObjects[0];
            gui.FinishedGame();
        });
        host.Frames(2);
        Assert.True(host.IsVisible("GameFinishWindow/FinishPanel/FinishRow1/Place"));
        Assert.False(host.IsVisible(GameScene.VideoOfferObject));
        host.Advance(GameFinishWindowController.VideoOfferDelay + 0.1);
        Assert.False(host.IsVisible(MenuScene.AdvertWindowObject));
        Assert.True(host.IsVisible("GameFinishWindow"));
        Assert.Equal(GameFinishWindowController.VideoOfferLead + "50", host.Text("GameFinishWindow/FinishPanel/" + GameScene.VideoOfferObject + "/Text"));
        host.Tap(GameScene.VideoOfferObject);
        host.Until(() => host.IsVisible(MenuScene.AdvertWindowObject), "the video");
        Assert.False(host.IsVisible(GameScene.VideoOfferObject));
        Assert.False(host.Run(() => host.Get("AdvertClose").GetComponent<Button>()!.Interactable));
        Assert.Equal("Reward in 15 s", host.Text("AdvertCountdown"));
        Watch(host, 10.05);
        Assert.Equal("Reward in 5 s", host.Text("AdvertCountdown"));
        host.Run(() => Adverts(host).player!.Close());
        Assert.True(host.IsVisible(MenuScene.AdvertWindowObject));
        Watch(host, 5.1);
        host.Until(() => host.IsVisible(MenuScene.RewardPanelObject), "the reward panel");
        Assert.Equal(Admob.RewardLead + "50", host.Text("RewardText"));
        Assert.Equal(before + 50, account.ServerBalance());
        Assert.Contains("successfull", host.LogLines);
        host.Advance(2.1);
        Assert.False(host.IsVisible(MenuScene.RewardPanelObject));
        host.Tap("AdvertClose");
        Assert.False(host.IsVisible(MenuScene.AdvertWindowObject));

        // The same grant once more, as a replaying client would report it: the server credits nothing and the panel says so.
        var grant = host.Run(() => Adverts(host).gameGrant);
        host.Run(() => Adverts(host).HandleRewardBasedVideoRewarded(50, grant));
        host.Until(() => host.IsVisible(MenuScene.RewardPanelObject), "the refusal");
        Assert.Equal(Admob.RewardFailed + "This reward was already credited", host.Text("RewardText"));
        Assert.Equal(before + 50, account.ServerBalance());
        host.Advance(2.1);
        // The closed video made room for the next one.
        host.Until(() => Adverts(host).rewardedVideo!.IsLoaded(), "the next video");
    }

    /// <summary>The real server, except that the ads service's first loads fail on the way; records the game time of each load.</summary>
    private sealed class FailingAdLoads(Device device, int failures) : Quillon.Platform.Web.IWebTransport
    {
        private static Quillon.Platform.Web.HttpWebTransport Inner => Quillon.Platform.Web.HttpWebTransport.Shared;
        private readonly List<double> loads = [];

        public double[] Loads
        {
            get { lock (loads) return [.. loads]; }
        }

        public Task<Quillon.Platform.Web.WebResponse> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> fields, string? bearerToken, CancellationToken ct = default)
        {
            if (!url.EndsWith("/load", StringComparison.Ordinal))
                return Inner.PostFormAsync(url, fields, bearerToken, ct);
            lock (loads)
            {
                loads.Add(device.Time);
                if (loads.Count <= failures)
                    return Task.FromResult(Quillon.Platform.Web.WebResponse.Failure("Connection refused"));
            }
            return Inner.PostFormAsync(url, fields, bearerToken, ct);
        }

        public Task<Quillon.Platform.Web.WebResponse> GetAsync(string url, CancellationToken ct = default) => Inner.GetAsync(url, ct);
        public Task<Quillon.Platform.Web.WebResponse> GetAsync(string url, string bearerToken, CancellationToken ct = default) => Inner.GetAsync(url, bearerToken, ct);
        public void OpenInBrowser(string url) { }
    }

    [Fact]
    public void A_video_that_fails_to_load_is_asked_for_again_each_time_after_a_longer_wait()
    {
        FailingAdLoads? ads = null;
        var (_, menu) = shared.OpenMenu(beforeMenu: () =>
        {
            var device = Device.Current;
            ads = new FailingAdLoads(device, failures: 3);
            Quillon.Platform.Web.WebTransport.Use(device, ads);
        });
        using var _ = menu;
        menu.Host.Until(() => Adverts(menu.Host).rewardedVideo!.IsLoaded(), "a rewarded video loaded after three failures");
        var loads = ads!.Loads;
        Assert.Equal(4, loads.Length);
        double[] waits = [.. loads.Zip(loads.Skip(1), (a, b) => b - a)];
        // Each try waits at least twice as long as the one before (the reply of a failed load may come late on a busy machine).
        for (int i = 0; i < waits.Length; i++)
            Assert.True(waits[i] >= Admob.FirstRetrySeconds * (1 << i) - HeadlessHost.FrameTime, $"wait {i + 1}: {waits[i]:0.00} s");
    }

    [Fact]
    public void A_video_closed_early_and_a_made_up_reward_credit_nothing()
    {
        var (account, menu) = shared.OpenMenu();
        using var _ = menu;
        var host = menu.Host;
        host.Until(() => Adverts(host).rewardedVideo!.IsLoaded(), "a rewarded video loaded");
        var before = account.ServerBalance();
        host.Run(() => Adverts(host).ShowRewardVideo());
        host.Until(() => host.IsVisible(MenuScene.AdvertWindowObject), "the video");
        Watch(host, 6);
        host.PressKey(Key.Escape);
        Assert.False(host.IsVisible(MenuScene.AdvertWindowObject));
        Assert.Contains(AdvertPlayer.EndedEarly, host.LogLines);
        Watch(host, 20);
        menu.Settle();
        Assert.False(host.IsVisible(MenuScene.RewardPanelObject));
        Assert.Equal(before, account.ServerBalance());

        // A reward the ads service never reported, handed to the game as a client could: the server refuses it and the panel says so.
        host.Run(() => Adverts(host).HandleRewardBasedVideoRewarded(1000, "bWFkZSB1cA.AAAA"));
        host.Until(() => host.IsVisible(MenuScene.RewardPanelObject), "the panel");
        Assert.StartsWith(Admob.RewardFailed, host.Text("RewardText"), StringComparison.Ordinal);
        Assert.Equal(before, account.ServerBalance());
        host.Advance(2.1);
        menu.Settle();
        Assert.Equal(Quillon.Account.Mainmenumanager.Coins(before.ToString(CultureInfo.InvariantCulture)), host.Text(MenuScene.BalanceTextObject));
    }

    [Fact]
    public void Escape_during_an_advert_in_a_match_ends_the_advert_and_nothing_else()
    {
        var (_, menu) = shared.OpenMenu();
        using var _ = menu;
        var host = menu.Host;
        host.Until(() => Adverts(host).rewardedVideo!.IsLoaded(), "a rewarded video loaded");
        MenuPlay.PlayLocal(host, "PlayLocal2Button");
        host.Run(() => Adverts(host).ShowRewardVideo());
        host.Until(() => host.IsVisible(MenuScene.AdvertWindowObject), "the video");
        host.PressKey(Key.Escape);
        host.Frames(2);
        Assert.False(host.IsVisible(MenuScene.AdvertWindowObject));
        Assert.False(host.IsVisible("LeaveConfirm"));
        Assert.Equal(GameScene.Name, host.Device.Scenes.ActiveScene);
        // The next press is the match's own again.
        host.PressKey(Key.Escape);
        Assert.True(host.IsVisible("LeaveConfirm"));
    }
}
