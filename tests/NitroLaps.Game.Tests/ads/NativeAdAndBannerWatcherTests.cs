/*
 * Tests two users of the ads façade: the AdmobNativeAds panel, which displays a delivered native
 * ad, and BannerHandlerScript, which swaps the custom banner with a network one. BuildScene puts
 * scripted network A, the façade and a panel into a scene, and the tests raise SDK callbacks and
 * step frames, since both components react during frames and not in the callback itself.
 * NativeFound on the façade marks an ad that is waiting to be picked up by the panel.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Platform;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Ads;

/// <summary>The native-ad panel and the banner watcher with ad network A's scripted SDK behind the façade.</summary>
public sealed class NativeAdAndBannerWatcherTests : SceneTest
{
    private readonly ScriptedAdNetworkA _a = new();
    private AdManager _ads = null!;
    private AdmobNativeAds _panel = null!;

    public NativeAdAndBannerWatcherTests()
    {
        Engine.Application.Offline = false;
        Engine.Application.ReachabilityProbe = () => Reachability.ViaLocalArea;
    }

    /// <summary>
    /// Records the calls in order, so a test sees both a wrong sequence and a call repeated on
    /// later frames.
    /// </summary>
    private sealed class CountingBanner : ICustomBanner
    {
        public readonly List<string> Calls = new();

        public void on_btn_banner() => Calls.Add("on");

        public void close_btn_banner() => Calls.Add("close");
    }

    /// <summary>
    /// Installs the scripted network before the components are added. The extra action runs last in
    /// the same build, so what it creates can find the façade already there.
    /// </summary>
    private void BuildScene(Action? extra = null)
    {
        Build(_ =>
        {
            Platforms.AdNetworkA = _a;
            var host = new GameObject("ads_obj") { tag = Tags.ads_obj };
            _ads = host.AddComponent(new AdManager());
            host.AddComponent(new AdmobAds { NativeAdId = "na", BannerIdLevelSelection = "bls" });
            var panel = new GameObject("native panel");
            // Parents each part to the panel, keeping local placement, so switching the panel off
            // also takes its parts off.
            GameObject Child(string name)
            {
                var child = new GameObject(name);
                child.transform.SetParent(panel.transform, worldPositionStays: false);
                return child;
            }
            _panel = panel.AddComponent(new AdmobNativeAds
            {
                adNativePanel = panel.AddComponent(new Image()),
                adIcon = Child("icon").AddComponent(new RawImage()),
                adChoices = Child("adchoices").AddComponent(new RawImage()),
                adHeadline = Child("headline").AddComponent(new Text()),
                adCallToAction = Child("cta").AddComponent(new Text()),
                adAdvertiser = Child("advertiser").AddComponent(new Text()),
                adImage = Child("image"),
                Button = Child("button"),
            });
            extra?.Invoke();
        });
        Step();
    }

    /// <summary>
    /// True when the checked images and the headline are enabled and the button and ad image
    /// objects are active, so a half-shown panel counts as not visible.
    /// </summary>
    private bool PanelVisible => _panel.adNativePanel!.enabled && _panel.adIcon!.enabled && _panel.adChoices!.enabled
        && _panel.adHeadline!.enabled && _panel.Button!.activeSelf && _panel.adImage!.activeSelf;

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_panel_shows_only_an_ad_with_both_its_icon_and_its_adchoices_logo(bool icon, bool adChoices, bool shown)
    {
        BuildScene();
        Assert.False(PanelVisible);
        var ad = new ScriptedNativeAd(icon, adChoices);

        // Single also confirms that the panel asked for exactly one native ad by itself in the
        // first frame.
        _a.Of("na").Single().TellNative(ad);
        Step();

        Assert.Equal(shown, PanelVisible);
        // The flag is cleared for a rejected ad too, so an ad lacking its icon or logo isn't
        // examined again each frame.
        Assert.False(_ads.NativeFound);
        // An accepted ad has its five parts registered in this order, each paired with the object
        // that displays it; a rejected one must have none registered.
        Assert.Equal(shown ? ["icon icon", "adchoices adchoices", "headline headline", "call to action cta", "advertiser advertiser"] : [],
            ad.Registered);
        if (shown)
            Assert.Equal("Headline", _panel.adHeadline!.text);
    }

    [Fact]
    public void An_ad_delivered_while_the_panel_is_off_is_placed_in_the_first_frame_after_it_comes_back()
    {
        BuildScene();
        // A panel that is off runs no frames, so the ad waits on the façade with NativeFound still
        // true after three steps, and is picked up in the first step after reactivation.
        _panel.gameObject.SetActive(false);
        _a.Of("na").Single().TellNative(new ScriptedNativeAd());
        Step(3);
        Assert.True(_ads.NativeFound);

        _panel.gameObject.SetActive(true);
        Step();

        Assert.True(PanelVisible);
        Assert.False(_ads.NativeFound);
    }

    [Fact]
    public void The_watcher_takes_the_custom_banner_down_while_a_network_banner_is_up_and_back_after_it_fails()
    {
        var custom = new CountingBanner();
        BuildScene(() => new GameObject("watcher").AddComponent(new BannerHandlerScript { banner_script = custom }));
        _ads.ShowBanner(BANNERTYPE.LevelSelectionBanner);
        var view = _a.Of("bls").Single();

        view.TellLoaded();
        // Sixty steps with the banner up must give a single "close", so the watcher acts on the
        // change and not on each check.
        Step(60);
        Assert.Equal(["close"], custom.Calls);

        view.TellFailedToLoad();
        // The failure frees the slot, and within these 59 steps the watcher must bring the custom
        // banner back exactly once.
        Step(59);
        Assert.Equal(["close", "on"], custom.Calls);
    }
}
