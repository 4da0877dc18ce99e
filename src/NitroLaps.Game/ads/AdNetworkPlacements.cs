namespace NitroLaps.Game.Ads;

/// <summary>The interstitial and banner moments ad network A serves.</summary>
public enum AdmobMoment
{
    LevelLoad,
    LevelEnd,
}

/// <summary>The placements of ad network B the façade asks about.</summary>
public enum UnityPlacement
{
    MainMenuInterstitial,
    LevelStartInterstitial,
    GameEndInterstitial,
    LevelEndReward,
    NotEnoughCoinsReward,
}

/// <summary>
/// Ad network A as the façade sees it, a component beside <see cref="AdManager"/> on the ads host. Without one
/// nothing of network A is ever loaded, so its turns in a chain fall through.
/// </summary>
public interface IAdmobPlacements
{
    void InitializeAdmobAds();

    bool IsInterstitialLoaded(AdmobMoment moment);

    void ShowInterstitial(AdmobMoment moment);

    /// <summary>Starts loading a fresh interstitial for the next time the moment comes.</summary>
    void RequestInterstitial(AdmobMoment moment);

    /// <summary>Requests the banner of a moment (<see cref="BANNERTYPE"/> 0..3); it shows when the network delivers it.</summary>
    void RequestBanner(BANNERTYPE type);

    /// <summary>Hides every banner view that exists, in the order level end, level load, level selection, pause.</summary>
    void HideBanners();

    bool IsRewardedLoaded();

    void ShowRewarded();

    void RequestNativeAd();
}

/// <summary>Ad network B as the façade sees it, a component beside <see cref="AdManager"/> on the ads host.</summary>
public interface IUnityPlacements
{
    void InitializeUnityAds();

    bool IsPlacementReady(UnityPlacement placement);

    void Show(UnityPlacement placement);
}
