using NitroLaps.Engine.Core;
using NitroLaps.Engine.Store;
using NitroLaps.Game.Platform;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Ads;

/// <summary>
/// Every placement of ad network A, beside the façade on the ads host: four banners, two interstitials, the
/// rewarded video and the native ad. The façade decides when; this builds the requests, keeps the newest ad of
/// each placement and reacts to what the network tells.
/// </summary>
public class AdmobAds : Behaviour, IAdmobPlacements
{
    public bool IsTesting;

    public string BannerIdLevelSelection = "";
    public IBannerView? BannerViewLevelSelection;
    public string BannerIdLevelLoad = "";
    public IBannerView? BannerViewLevelLoad;
    public string BannerIdLevelEnd = "";
    public IBannerView? BannerViewLevelEnd;
    public string BannerIdPaused = "";
    public IBannerView? BannerViewPaused;

    public string InitIdLevelEnd = "";
    public IInterstitialAd? InitAdLevelEnd;
    public string InitIdLevelLoad = "";
    public IInterstitialAd? InitAdViewLevelLoad;

    public string RewardVideoId = "";
    public IRewardedAd? rewardedAd;

    public string NativeAdId = "";
    public bool NativeLoaded;
    public INativeAd? NativeAd;

    /// <summary>Added to every request of a development build only.</summary>
    public string TestDeviceId = "";

    private static IAdNetworkA Network => Platforms.AdNetworkA;

    private AdManager? Facade => GetComponent<AdManager>();

    private bool Online => gameObject.Host.Application.InternetReachability != Reachability.NotReachable;

    public void InitializeAdmobAds()
    {
        IsTesting = gameObject.Host.Application.IsDevelopmentBuild;
        Network.Initialize(() => { });
        if (!Online)
            return;
        RequestInterstitialLevelLoad();
        RequestInterstitialLevelEnd();
        RequestRewardVideoAd();
    }

    /// <summary>"npa" 0 only with the player's consent to personalised ads.</summary>
    public AdRequest BuildRequest()
    {
        var builder = new AdRequest.Builder().AddExtra("npa", Settings.GetInt(PlayerData.PlayerConsent) == 1 ? "0" : "1");
        if (IsTesting)
            builder.AddTestDevice(TestDeviceId);
        return builder.Build();
    }

    public void RequestBannerLevelSelection() => BannerViewLevelSelection = Banner(BannerIdLevelSelection);

    public void RequestBannerLevelLoad() => BannerViewLevelLoad = Banner(BannerIdLevelLoad);

    public void RequestBannerPause() => BannerViewPaused = Banner(BannerIdPaused);

    public void RequestBannerLevelEnd() => BannerViewLevelEnd = Banner(BannerIdLevelEnd);

    public void RequestLevelSelectBanner() => RequestBannerLevelSelection();

    public void RequestLoadBanner() => RequestBannerLevelLoad();

    public void RequestPauseBanner() => RequestBannerPause();

    public void RequestLevelEndBanner() => RequestBannerLevelEnd();

    /// <summary>Counts the times the banners were taken down; a banner's news is stale once a later one has.</summary>
    private int _bannerRound;

    // The earlier view of the placement is left as it is; only the newest is referred to. A view taken down before it
    // answered stays down, so its late "loaded" must not mark the slot taken (the custom banner would be hidden over
    // an empty slot), nor its late failure free a slot that a newer banner holds.
    private IBannerView Banner(string adUnitId)
    {
        var view = Network.CreateBanner(adUnitId, AdSize.SmartBanner, AdPosition.Bottom);
        var round = _bannerRound;
        view.OnAdLoaded += () =>
        {
            if (round == _bannerRound)
                AdManager.IsBannerOnScreen = true;
        };
        view.OnAdFailedToLoad += _ =>
        {
            if (round == _bannerRound)
                AdManager.IsBannerOnScreen = false;
        };
        view.LoadAd(BuildRequest());
        return view;
    }

    public void RequestInterstitialLevelLoad()
    {
        var ad = Network.CreateInterstitial(InitIdLevelLoad);
        ad.OnAdClosed += RequestInterstitialLevelLoad;
        InitAdViewLevelLoad = ad;
        ad.LoadAd(BuildRequest());
    }

    public void RequestInterstitialLevelEnd()
    {
        var ad = Network.CreateInterstitial(InitIdLevelEnd);
        ad.OnAdClosed += RequestInterstitialLevelEnd;
        InitAdLevelEnd = ad;
        ad.LoadAd(BuildRequest());
    }

    public void LoadLevelLoadInitAdmob() => RequestInterstitialLevelLoad();

    public void LoadLevelEndInitAdmob() => RequestInterstitialLevelEnd();

    public void RequestRewardVideoAd()
    {
        var ad = Network.CreateRewardedAd(RewardVideoId);
        ad.OnAdFailedToLoad += _ => RequestRewardVideoAd();
        ad.OnAdClosed += RequestRewardVideoAd;
        ad.OnUserEarnedReward += _ => PendingReward.Grant(Facade);
        rewardedAd = ad;
        ad.LoadAd(BuildRequest());
    }

    public void LoadRewardVideoAdAdmob() => RequestRewardVideoAd();

    public void RequestNativeAd()
    {
        var loader = Network.CreateNativeLoader(NativeAdId, NativeAdType.Unified);
        loader.OnNativeAdLoaded += ad =>
        {
            NativeLoaded = true;
            NativeAd = ad;
            if (Facade is { } facade)
            {
                facade.NativeAd = ad;
                facade.NativeFound = true;
            }
        };
        loader.LoadAd(BuildRequest());
    }

    public void LoadAdmobNativeAd() => RequestNativeAd();

    public void HideBanner()
    {
        _bannerRound++;
        BannerViewPaused?.Hide();
        BannerViewLevelEnd?.Hide();
        BannerViewLevelSelection?.Hide();
        BannerViewLevelLoad?.Hide();
    }

    void IAdmobPlacements.HideBanners() => HideBanner();

    bool IAdmobPlacements.IsInterstitialLoaded(AdmobMoment moment) => Interstitial(moment)?.IsLoaded() == true;

    void IAdmobPlacements.ShowInterstitial(AdmobMoment moment) => Interstitial(moment)?.Show();

    void IAdmobPlacements.RequestInterstitial(AdmobMoment moment)
    {
        if (moment == AdmobMoment.LevelLoad)
            RequestInterstitialLevelLoad();
        else
            RequestInterstitialLevelEnd();
    }

    void IAdmobPlacements.RequestBanner(BANNERTYPE type)
    {
        switch (type)
        {
            case BANNERTYPE.LevelSelectionBanner:
                RequestBannerLevelSelection();
                break;
            case BANNERTYPE.LevelLoadBanner:
                RequestBannerLevelLoad();
                break;
            case BANNERTYPE.PauseBanner:
                RequestBannerPause();
                break;
            case BANNERTYPE.LevelEndBanner:
                RequestBannerLevelEnd();
                break;
        }
    }

    bool IAdmobPlacements.IsRewardedLoaded() => rewardedAd?.IsLoaded() == true;

    void IAdmobPlacements.ShowRewarded() => rewardedAd?.Show();

    private IInterstitialAd? Interstitial(AdmobMoment moment) => moment == AdmobMoment.LevelLoad ? InitAdViewLevelLoad : InitAdLevelEnd;
}
