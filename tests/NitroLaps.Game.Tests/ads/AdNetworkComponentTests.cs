/*
 * Tests AdmobAds and UnityAds beside an AdManager on one host, with scripted SDKs in place of the
 * real networks. BuildHost installs the SDKs, adds the components with short made-up ids and
 * initialises them; the tests then act through the façade and raise SDK callbacks with the Tell
 * methods. Results are read from what the SDKs recorded, from the components' current ad
 * references, and from state on the façade such as IsBannerOnScreen and DoubleCoinsButtonObj.
 * Because initialising already preloads three ads on network A, counts start from those rather
 * than from zero.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Ads;

/// <summary>The two networks' components on an ads host, over scripted SDKs.</summary>
public sealed class AdNetworkComponentTests : SceneTest
{
    private readonly ScriptedAdNetworkA _a = new();
    private readonly ScriptedAdNetworkB _b = new();
    private AdManager _ads = null!;
    private AdmobAds _admob = null!;
    private UnityAds _unity = null!;

    public AdNetworkComponentTests()
    {
        Engine.Application.Offline = false;
        Engine.Application.ReachabilityProbe = () => Reachability.ViaLocalArea;
    }

    /// <summary>
    /// Stands in for the button that offered a video. It counts payments, so a double grant shows
    /// as 2 where a plain flag would hide it.
    /// </summary>
    private sealed class CountingButton : Behaviour, IRewardVideoButton
    {
        public int Granted;

        public void VideoAdCompleted() => Granted++;
    }

    /// <summary>
    /// Runs the optional action after the SDKs are installed but before any component exists, so
    /// settings it writes, such as the consent, are in place for the preload requests made at the
    /// end.
    /// </summary>
    private void BuildHost(Action? before = null)
    {
        Build(_ =>
        {
            Platforms.AdNetworkA = _a;
            Platforms.AdNetworkB = _b;
            before?.Invoke();
            var host = new GameObject("ads_obj") { tag = Tags.ads_obj };
            _ads = host.AddComponent(new AdManager());
            // Each id is a distinct short string, since the tests find an ad by its id, as in
            // _a.Of("ble") for the level-end banner.
            _admob = host.AddComponent(new AdmobAds
            {
                BannerIdLevelSelection = "bls",
                BannerIdLevelLoad = "bll",
                BannerIdLevelEnd = "ble",
                BannerIdPaused = "bp",
                InitIdLevelEnd = "ile",
                InitIdLevelLoad = "ill",
                RewardVideoId = "rv",
                NativeAdId = "na",
                TestDeviceId = "device-7",
            });
            _unity = host.AddComponent(new UnityAds
            {
                GameId = "42",
                InitPlacementId_MainMenu = "menu",
                InitPlacementId_LevelStart = "start",
                InitPlacementId_GameEnd = "end",
                RewardVideoPlacementId_LevelEnd = "victory",
                RewardVideoPlacementId_NotEnoughCoins = "coins",
            });
        });
        Step();
        // Preloading happens here, so each test that calls BuildHost starts with "ill", "ile" and
        // "rv" already in _a.Created.
        _ads.InitializeAds();
    }

    /// <summary>
    /// Registers a button as the one waiting for a reward. The façade holds the game object, not
    /// the component, so paying it means finding the reward button on that object. BuildHost must
    /// have run, as _ads is null before it.
    /// </summary>
    private CountingButton PendingButton()
    {
        var button = new GameObject("reward button").AddComponent(new CountingButton());
        _ads.DoubleCoinsButtonObj = button.gameObject;
        return button;
    }

    [Fact]
    public void Initialising_preloads_both_interstitials_and_the_rewarded_video_and_starts_network_b()
    {
        BuildHost();

        Assert.Equal(["ill", "ile", "rv"], _a.Created.Select(c => c.AdUnitId));
        Assert.Equal(("42", false), _b.Initialized);
        Assert.Contains(_unity, _b.Listeners);
    }

    [Fact]
    public void Offline_nothing_is_preloaded()
    {
        BuildHost();
        // Drops the three ads preloaded while online, so anything left in the list afterwards must
        // come from the offline call.
        _a.Created.Clear();
        Engine.Application.Offline = true;

        _admob.InitializeAdmobAds();

        Assert.Empty(_a.Created);
    }

    /// <summary>
    /// A stored 1 sends npa "0"; a stored 0 and a missing setting both send "1", so a player who
    /// hasn't answered is treated like one who declined.
    /// </summary>
    [Theory]
    [InlineData(1, "0")]
    [InlineData(0, "1")]
    [InlineData(null, "1")]
    public void Every_request_says_npa_by_the_players_consent(int? consent, string npa)
    {
        BuildHost(() =>
        {
            if (consent is { } c)
                Settings.SetInt(PlayerData.PlayerConsent, c);
        });
        _ads.ShowBanner(BANNERTYPE.PauseBanner);

        Assert.All(_a.Created.SelectMany(c => c.Requests), r => Assert.Equal(npa, r.Extras["npa"]));
        // Three preloads plus the pause banner make four, so the check above covers banners,
        // interstitials and the rewarded video.
        Assert.Equal(4, _a.Created.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_a_development_build_adds_the_test_device(bool development)
    {
        // Must be set before BuildHost, because the requests inspected below are created during
        // initialisation.
        Engine.Application.IsDevelopmentBuild = development;
        BuildHost();

        Assert.All(_a.Created.SelectMany(c => c.Requests),
            r => Assert.Equal(development ? ["device-7"] : Array.Empty<string>(), r.TestDevices));
    }

    [Fact]
    public void Showing_a_banner_twice_leaves_two_views_and_refers_to_the_newest()
    {
        BuildHost();
        _ads.ShowBanner(BANNERTYPE.LevelEndBanner);
        _ads.ShowBanner(BANNERTYPE.LevelEndBanner);

        // The SDK log keeps views in creation order, so views[0] is the older one. It must be
        // hidden when the second is shown, or two banners would overlap.
        var views = _a.Of("ble").ToList();
        Assert.Equal(2, views.Count);
        Assert.Same(views[1], _admob.BannerViewLevelEnd);
        Assert.True(views[0].Hidden);
        Assert.False(views[1].Hidden);
    }

    [Fact]
    public void A_loaded_banner_marks_the_slot_taken_and_a_failed_one_frees_it()
    {
        BuildHost();
        _ads.ShowBanner(BANNERTYPE.LevelSelectionBanner);
        var view = _a.Of("bls").Single();

        view.TellLoaded();
        Assert.True(AdManager.IsBannerOnScreen);
        // The remaining callbacks must leave the flag alone; only the failure below frees the
        // slot.
        view.TellTheRest();
        Assert.True(AdManager.IsBannerOnScreen);
        view.TellFailedToLoad();
        Assert.False(AdManager.IsBannerOnScreen);
    }

    [Fact]
    public void A_banner_taken_down_before_it_answered_neither_takes_the_slot_nor_frees_a_newer_ones()
    {
        BuildHost();
        _ads.ShowBanner(BANNERTYPE.LevelSelectionBanner);
        // SimpleBanner goes to the house banner, so it takes down the network view before that
        // view has answered. Its late load must not claim the slot.
        _ads.ShowBanner(BANNERTYPE.SimpleBanner);
        var early = _a.Of("bls").Single();

        early.TellLoaded();
        Assert.False(AdManager.IsBannerOnScreen);

        _ads.ShowBanner(BANNERTYPE.LevelLoadBanner);
        _a.Of("bll").Single().TellLoaded();
        Assert.True(AdManager.IsBannerOnScreen);
        // The slot now belongs to the "bll" view. A failure from the abandoned "bls" view must be
        // ignored, or the flag would say no banner is up while one is.
        early.TellFailedToLoad();
        Assert.True(AdManager.IsBannerOnScreen);
    }

    /// <summary>
    /// The last two columns are the extra ads expected: closing "ile" leaves two of "ile" and one
    /// of "ill", and the component must refer to the newest of each.
    /// </summary>
    [Theory]
    [InlineData("ile", 1, 0)]
    [InlineData("ill", 0, 1)]
    public void Closing_an_interstitial_loads_the_next_one_of_its_own_placement_only(string closed, int newLevelEnd, int newLevelLoad)
    {
        BuildHost();
        _a.Of(closed).Single().TellClosed();

        Assert.Equal(1 + newLevelEnd, _a.Of("ile").Count());
        Assert.Equal(1 + newLevelLoad, _a.Of("ill").Count());
        Assert.Same(_a.Of("ile").Last(), _admob.InitAdLevelEnd);
        Assert.Same(_a.Of("ill").Last(), _admob.InitAdViewLevelLoad);
    }

    [Fact]
    public void A_rewarded_video_that_fails_or_closes_is_requested_again_at_once()
    {
        BuildHost();
        _a.Of("rv").Single().TellFailedToLoad();
        Assert.Equal(2, _a.Of("rv").Count());
        // The first video has been replaced after failing, so the callback is raised on its
        // successor. Counting the preload, the total goes from 1 to 2 after the failure and to 3
        // after the close.
        _a.Of("rv").Last().TellClosed();
        Assert.Equal(3, _a.Of("rv").Count());
        Assert.Same(_a.Of("rv").Last(), _admob.rewardedAd);
    }

    [Fact]
    public void An_earned_reward_pays_the_pending_button_once()
    {
        BuildHost();
        var button = PendingButton();

        _a.Of("rv").Single().TellEarnedReward();
        // The first reward cleared the pending button, so the repeated callback finds nothing to
        // pay and Granted stays at 1.
        _a.Of("rv").Single().TellEarnedReward();

        Assert.Equal(1, button.Granted);
        Assert.Null(_ads.DoubleCoinsButtonObj);
    }

    [Fact]
    public void A_reward_with_no_pending_button_or_a_destroyed_one_grants_nothing()
    {
        BuildHost();
        var gone = PendingButton();
        // The test's own reference still allows Granted to be read after destruction. Both
        // networks then report a reward, and neither may pay the destroyed button or leave it
        // pending.
        GameObject.Destroy(gone.gameObject);
        Step();

        _a.Of("rv").Single().TellEarnedReward();
        _b.TellFinished("victory", ShowResult.Finished);

        Assert.Equal(0, gone.Granted);
        Assert.Null(_ads.DoubleCoinsButtonObj);
    }

    /// <summary>
    /// The result decides, not the placement: even "end", an interstitial placement, pays when
    /// finished, while "victory" pays nothing when it failed.
    /// </summary>
    [Theory]
    [InlineData("end", ShowResult.Finished, 1)]
    [InlineData("coins", ShowResult.Finished, 1)]
    [InlineData("coins", ShowResult.Skipped, 0)]
    [InlineData("victory", ShowResult.Failed, 0)]
    public void Network_b_pays_the_pending_reward_for_a_finished_video_of_any_placement(string placement, ShowResult result, int granted)
    {
        BuildHost();
        var button = PendingButton();

        _b.TellFinished(placement, result);

        Assert.Equal(granted, button.Granted);
        // A skipped or failed video leaves the reward pending.
        Assert.Equal(granted == 0, _ads.DoubleCoinsButtonObj is not null);
    }

    [Fact]
    public void A_delivered_native_ad_is_handed_to_the_facade()
    {
        BuildHost();
        _ads.RequestNativeAd();
        var ad = new ScriptedNativeAd();

        // The delivery must reach both places: the component keeps the ad, and the façade exposes
        // the same instance and raises NativeFound for whoever displays it.
        _a.Of("na").Single().TellNative(ad);

        Assert.True(_admob.NativeLoaded);
        Assert.Same(ad, _admob.NativeAd);
        Assert.Same(ad, _ads.NativeAd);
        Assert.True(_ads.NativeFound);
    }

    [Fact]
    public void Network_b_readiness_and_shows_go_by_the_configured_placement_ids()
    {
        BuildHost();
        // Only the id configured for the level-end reward is ready, and no video is loaded on
        // network A, so the victory offer is available while the coins offer, configured as
        // "coins", is not.
        _b.Ready.Add("victory");

        Assert.True(_ads.IsRewardedVideiLoaded_Victory());
        Assert.False(_ads.IsRewardedVideiLoaded_NotEnoughCoins());
        _ads.ShowRewardVideoAd_Victory();

        Assert.Equal(["victory"], _b.Shown);
    }
}
