/*
 * Tests the ads façade, AdManager, on the host that StartupScene.BuildAdsHost makes, covering
 * which ad each moment or banner type leads to. Most tests call BuildHost, set what the scripted
 * networks have ready, call the façade, and then compare three logs: _house for the house-ad
 * events, Calls on each scripted network, and _analytics for view counts. The logs accumulate over
 * a test, so a later assertion repeats the earlier entries. Two tests load the real startup scene
 * instead, to check that the host survives scene loads and that the networks wait for the consent
 * answer.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Content;
using NitroLaps.Game.Scenes;
using NitroLaps.Game.Startup;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Ads;

/// <summary>
/// The façade on the ads host the startup scene makes, with scripted networks beside it and the house ads'
/// three events written down in the order they were raised.
/// </summary>
public class AdManagerTests : SceneTest
{
    /// <summary>
    /// One list takes all three house events, so an assertion on it checks their order as well as
    /// their number, for example that a hide comes before the show that replaces it.
    /// </summary>
    private readonly List<string> _house = new();
    private readonly RecordingAnalytics _analytics;
    private AdManager _ads = null!;
    private ScriptedUnityAds _unity = null!;
    private ScriptedAdmobAds _admob = null!;

    public AdManagerTests()
    {
        // The tests start online with a reachable network, because the façade shows nothing while
        // offline. The offline test flips Offline back after its host is built.
        Engine.Application.Offline = false;
        Engine.Application.ReachabilityProbe = () => Reachability.ViaLocalArea;
        _analytics = RecordingAnalytics.Install();
        // The events are static, so the handlers can be attached before any AdManager exists and
        // miss nothing raised while the host is built.
        AdManager.On_Show_Custom_Interstitial += () => _house.Add("interstitial");
        AdManager.On_Show_Custom_Banner += () => _house.Add("show banner");
        AdManager.On_Hide_Custom_Banner += () => _house.Add("hide banner");
    }

    /// <summary>
    /// Builds the host from the given configuration JSON and keeps the façade in _ads. With
    /// networks false, both network components are destroyed and _unity and _admob stay null, so
    /// such a test must not use them or call AllNetworksReady.
    /// </summary>
    private void BuildHost(bool networks = true, string config = "{}")
    {
        Build(_ =>
        {
            PlayerData.CreateMissing(PlayerData.StartupFirstRun(10, false));
            // The view counter names its events after the feed's account.
            var parsed = GameConfig.Parse(config, "config.json");
            // Replacing the account list with this single entry fixes the prefix of the counted
            // events: the name "maker" gives "maker_For_Unity _Ad_count=1".
            var maker = new PromoAccount { code = 0, name = "maker", server = account_type.local_account };
            var host = StartupScene.BuildAdsHost(parsed with { promo = parsed.promo with { accounts = [maker] } });
            if (networks)
            {
                // The scripted components take the place of the real ones inside the build, before
                // the first frame and before any test call reaches the façade.
                _unity = ScriptedAdNetworks.ReplaceUnity(host);
                _admob = ScriptedAdNetworks.ReplaceAdmob(host);
            }
            else
            {
                GameObject.Destroy(host.GetComponent<UnityAds>());
                GameObject.Destroy(host.GetComponent<AdmobAds>());
            }
            _ads = host.GetComponent<AdManager>()!;
        });
        Step();
    }

    /// <summary>
    /// Marks each Unity placement, each Admob moment and the rewarded video as available, so a test
    /// that then sees no network call knows the façade chose not to ask, not that nothing was
    /// ready. Needs BuildHost with networks first.
    /// </summary>
    private void AllNetworksReady()
    {
        _unity.Ready.UnionWith(Enum.GetValues<UnityPlacement>());
        _admob.Loaded.UnionWith(Enum.GetValues<AdmobMoment>());
        _admob.RewardedLoaded = true;
    }

    [Fact]
    public void The_startup_scene_makes_one_ads_host_that_survives_the_loads()
    {
        // Uses the real startup build with the built-in configuration. After a second, empty scene
        // is loaded, exactly one tagged object must remain: zero would mean the load destroyed the
        // host, two that it was made again.
        Engine.Scenes.Register(StartupScene.Name, scene => StartupScene.Build(scene, GameConfig.BuiltIn()));
        Engine.Scenes.LoadNow(StartupScene.Name);
        Step();
        Engine.Scenes.Register("next", _ => { });
        Engine.Scenes.LoadNow("next");
        Step();

        var hosts = GameObject.FindGameObjectsWithTag(Tags.ads_obj);
        Assert.Single(hosts);
        Assert.NotNull(hosts[0].GetComponent<AdManager>());
        Assert.NotNull(hosts[0].GetComponent<NitroLaps.Game.Analytics.Ads_Count_Analytics>());
    }

    [Fact]
    public void A_simple_interstitial_is_the_house_ad_without_asking_either_network()
    {
        BuildHost();
        AllNetworksReady();

        _ads.ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, dateChecker: false);
        // 42 is outside the enum; an unrecognised moment must take the same house-ad path as
        // SimpleInterstitial, which is why the list holds two entries.
        _ads.ShowInterstitial((INTERSTITIALTYPE)42, dateChecker: false);

        Assert.Equal(["interstitial", "interstitial"], _house);
        Assert.Empty(_unity.Calls);
        Assert.Empty(_admob.Calls);
    }

    [Theory]
    // Before the release date a date-checked moment shows nothing at all, not even the house ad.
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    public void The_settings_interstitial_waits_for_the_release_date_only_when_asked_to(bool released, bool dateChecker, bool shown)
    {
        BuildHost();
        // The flag is static, so the test sets it directly instead of moving the clock past the
        // release date. With it down, asking for the check gives an empty list, while skipping the
        // check still gives the house ad.
        read_date.dev_release = released;

        _ads.ShowInterstitial(INTERSTITIALTYPE.SettingsInterstitial, dateChecker);

        Assert.Equal(shown ? ["interstitial"] : [], _house);
    }

    /// <summary>
    /// For these two moments an "Admob" entry resolves to the house ad and ends the chain. "Unity"
    /// stands second and is ready, yet it must not be reached.
    /// </summary>
    [Theory]
    [InlineData("main_menu_priority", INTERSTITIALTYPE.ExitInterstitial)]
    [InlineData("pause_priority", INTERSTITIALTYPE.PauseInterstitial)]
    public void Admob_in_a_chain_that_does_not_know_it_is_the_house_ad(string chain, INTERSTITIALTYPE moment)
    {
        // The $$ raw string keeps single braces as JSON and fills in only the double-braced part,
        // so the first row yields an "ads" object whose "main_menu_priority" is ["Admob",
        // "Unity"].
        BuildHost(config: $$"""{ "ads": { "{{chain}}": ["Admob", "Unity"] } }""");
        AllNetworksReady();

        _ads.ShowInterstitial(moment, dateChecker: false);

        Assert.Equal(["interstitial"], _house);
        Assert.Empty(_unity.Calls);
        Assert.Empty(_admob.Calls);
    }

    /// <summary>
    /// No placement is made ready here. An empty or unknown entry counts as the house ad and shows
    /// it, whereas "Unity" is known but not ready, so the one-entry chain is exhausted and not even
    /// the house ad appears.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("Facebook", true)]
    [InlineData("Unity", false)]
    public void An_unknown_or_empty_entry_is_the_house_ad_and_a_chain_that_runs_out_shows_nothing(string token, bool shown)
    {
        BuildHost(config: $$"""{ "ads": { "level_end_priority": ["{{token}}"] } }""");

        _ads.ShowInterstitial(INTERSTITIALTYPE.LevelEndInterstitial, dateChecker: false);

        Assert.Equal(shown ? ["interstitial"] : [], _house);
        Assert.Empty(_unity.Calls);
    }

    /// <summary>
    /// Each row makes a single placement ready, so the test fails if the moment is mapped to a
    /// different one. The mapping isn't by name: the pause moment uses LevelStartInterstitial.
    /// </summary>
    [Theory]
    [InlineData(INTERSTITIALTYPE.ExitInterstitial, UnityPlacement.MainMenuInterstitial)]
    [InlineData(INTERSTITIALTYPE.PauseInterstitial, UnityPlacement.LevelStartInterstitial)]
    [InlineData(INTERSTITIALTYPE.LevelEndInterstitial, UnityPlacement.GameEndInterstitial)]
    public void A_ready_network_b_placement_is_shown_and_counted(INTERSTITIALTYPE moment, UnityPlacement placement)
    {
        BuildHost();
        read_date.dev_release = true;
        _unity.Ready.Add(placement);

        _ads.ShowInterstitial(moment, dateChecker: true);

        Assert.Equal([$"Show {placement}"], _unity.Calls);
        Assert.Empty(_house);
        // The space before "_Ad_count" is part of the event name and must match exactly.
        Assert.Equal(["maker_For_Unity _Ad_count=1"], _analytics.Events);
    }

    [Fact]
    public void The_race_start_shows_a_loaded_network_a_interstitial_else_requests_one_and_shows_the_house_ad()
    {
        BuildHost();

        // Nothing is loaded yet, so the façade asks Admob to load for next time and fills this
        // moment with the house ad.
        _ads.ShowInterstitial(INTERSTITIALTYPE.LevelStartInterstitial, dateChecker: false);
        Assert.Equal(["Request LevelLoad"], _admob.Calls);
        Assert.Equal(["interstitial"], _house);

        _admob.Loaded.Add(AdmobMoment.LevelLoad);
        // Now that the moment is loaded, the same call shows it without a new request, and _house
        // keeps its single entry from the first call.
        _ads.ShowInterstitial(INTERSTITIALTYPE.LevelStartInterstitial, dateChecker: false);
        Assert.Equal(["Request LevelLoad", "Show LevelLoad"], _admob.Calls);
        Assert.Equal(["interstitial"], _house);
        // The first view of a source ever sends 1 and leaves the stored count at 2.
        Assert.Equal(["maker_For_Admob _Ad_count=1"], _analytics.Events);
        Assert.Equal(2, Store.GetInt(PlayerData.Admob_ad_count));
    }

    [Fact]
    public void Without_network_a_every_banner_is_the_house_banner_and_the_race_start_falls_to_the_next_entry()
    {
        BuildHost();
        AllNetworksReady();
        // Switching Admob off overrides the readiness set just above. The pause banner becomes the
        // house banner, the race start moves past Admob to the house ad, and Admob gets no call at
        // all, not even to hide its banners.
        _ads.IsAdmobAvailable = false;

        _ads.ShowBanner(BANNERTYPE.PauseBanner);
        _ads.ShowInterstitial(INTERSTITIALTYPE.LevelStartInterstitial, dateChecker: false);

        Assert.Equal(["hide banner", "show banner", "interstitial"], _house);
        Assert.Empty(_admob.Calls);
    }

    [Theory]
    [InlineData(BANNERTYPE.NoBanner, "")]
    [InlineData(BANNERTYPE.SimpleBanner, "")]
    [InlineData((BANNERTYPE)9, "")]
    [InlineData(BANNERTYPE.LevelEndBanner, "Banner LevelEndBanner")]
    public void A_banner_takes_down_what_was_up_then_goes_to_network_a_or_the_house_banner(BANNERTYPE type, string requested)
    {
        BuildHost();
        // Pretends a network banner is already up, so the test can see that ShowBanner lowers the
        // static flag whatever type it is given.
        AdManager.IsBannerOnScreen = true;

        _ads.ShowBanner(type);

        Assert.False(AdManager.IsBannerOnScreen);
        // The house banner is hidden first in each case. LevelEndBanner then goes to Admob, giving
        // "HideBanners" and "Banner LevelEndBanner" with no house banner, while NoBanner,
        // SimpleBanner and the undefined value 9 bring the house banner back.
        Assert.Equal(requested.Length == 0 ? ["hide banner", "show banner"] : ["hide banner"], _house);
        Assert.Equal(requested.Length == 0 ? ["HideBanners"] : ["HideBanners", requested], _admob.Calls);
    }

    [Fact]
    public void With_no_network_on_the_host_the_house_ads_fill_every_slot()
    {
        BuildHost(networks: false);

        foreach (var banner in Enum.GetValues<BANNERTYPE>())
            _ads.ShowBanner(banner);
        foreach (var moment in Enum.GetValues<INTERSTITIALTYPE>())
            _ads.ShowInterstitial(moment, dateChecker: false);

        // The expected list is built from the enums themselves, a hide and a show per banner type
        // and then one interstitial per moment, so a newly added enum value is covered without
        // editing the test.
        Assert.Equal(Enum.GetValues<BANNERTYPE>().SelectMany(_ => new[] { "hide banner", "show banner" })
            .Concat(Enum.GetValues<INTERSTITIALTYPE>().Select(_ => "interstitial")), _house);
        Assert.False(_ads.IsRewardedVideiLoaded_Victory());
        Assert.False(_ads.IsRewardedVideiLoaded_NotEnoughCoins());
    }

    [Fact]
    public void Offline_nothing_is_shown_and_no_video_is_offered_but_banners_still_come_down()
    {
        BuildHost();
        AllNetworksReady();
        // Going offline after everything is ready shows that connectivity outranks readiness. The
        // three calls below together leave a single "hide banner" in the log.
        Engine.Application.Offline = true;

        _ads.ShowInterstitial(INTERSTITIALTYPE.SimpleInterstitial, dateChecker: false);
        _ads.ShowBanner(BANNERTYPE.SimpleBanner);
        _ads.HideBanner();

        Assert.Equal(["hide banner"], _house);
        Assert.False(_ads.IsRewardedVideiLoaded_Victory());
        Assert.False(_ads.IsRewardedVideiLoaded_NotEnoughCoins());
        Assert.Empty(_analytics.Events);
    }

    [Fact]
    public void A_rewarded_video_nobody_can_show_forgets_its_button_and_counts_nothing()
    {
        BuildHost();
        var button = new GameObject("double coins");
        _ads.DoubleCoinsButtonObj = button;

        // No video is ready, so the call must drop the button reference; otherwise a later,
        // unrelated reward could pay it.
        _ads.ShowRewardVideoAd_Victory();
        Assert.Null(_ads.DoubleCoinsButtonObj);

        // Admob's rewarded video serves the victory offer but not the not-enough-coins one, so the
        // two readiness checks differ although the same video is loaded.
        _admob.RewardedLoaded = true;
        Assert.True(_ads.IsRewardedVideiLoaded_Victory());
        Assert.False(_ads.IsRewardedVideiLoaded_NotEnoughCoins());
        _ads.ShowRewardVideoAd_Victory();
        Assert.Equal(["ShowRewarded"], _admob.Calls);
        // One event after two calls shows that the attempt without a video was not counted as a
        // view.
        Assert.Equal(["maker_For_Reward _Ad_count=1"], _analytics.Events);
    }

    [Theory]
    [InlineData("Accept")]
    [InlineData("Decline")]
    public void The_startup_scene_starts_the_networks_on_its_ads_host_once_consent_is_settled(string answer)
    {
        Engine.Scenes.Register(StartupScene.Name, scene => StartupScene.Build(scene, GameConfig.BuiltIn()));
        Engine.Scenes.LoadNow(StartupScene.Name);
        var host = GameObject.FindWithTag(Tags.ads_obj)!;
        // The networks are swapped before the first frame and before the answer, so any
        // initialisation is recorded. The empty list after a frame shows that the scene waits for
        // the player.
        var unity = ScriptedAdNetworks.ReplaceUnity(host);
        var admob = ScriptedAdNetworks.ReplaceAdmob(host);
        Step();
        Assert.Empty(unity.Calls);

        // Either answer settles consent, so declining must start both networks just as accepting
        // does.
        Press(answer);

        Assert.Equal(["Initialize"], unity.Calls);
        Assert.Equal(["Initialize"], admob.Calls);
    }
}
