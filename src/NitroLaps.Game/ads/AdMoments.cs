namespace NitroLaps.Game.Ads;

/// <summary>The interstitial moments screens pass to the ad façade.</summary>
public enum INTERSTITIALTYPE
{
    SettingsInterstitial = 0,
    ExitInterstitial = 1,
    LevelStartInterstitial = 2,
    PauseInterstitial = 3,
    LevelEndInterstitial = 4,
    SimpleInterstitial = 5,
}

/// <summary>The banner moments screens pass to the ad façade.</summary>
public enum BANNERTYPE
{
    LevelSelectionBanner = 0,
    LevelLoadBanner = 1,
    PauseBanner = 2,
    LevelEndBanner = 3,
    SimpleBanner = 4,
    NoBanner = 5,
}

/// <summary>
/// What screens ask of the advertising façade on the ads host object (tag "ads_obj"). Screens that find no
/// ads host skip every call.
/// </summary>
public interface IAdFacade
{
    void InitializeAds();

    void ShowInterstitial(INTERSTITIALTYPE type, bool dateChecker);

    void ShowBanner(BANNERTYPE type);

    void HideBanner();
}

/// <summary>The calls every screen makes through its own small wrapper: nothing happens without an ads host.</summary>
public static class AdRequests
{
    public static IAdFacade? On(NitroLaps.Engine.Core.GameObject? adsHost) => adsHost?.GetComponent<IAdFacade>();

    public static void ShowBanner(NitroLaps.Engine.Core.GameObject? adsHost, BANNERTYPE type) => On(adsHost)?.ShowBanner(type);

    public static void HideBanner(NitroLaps.Engine.Core.GameObject? adsHost) => On(adsHost)?.HideBanner();

    public static void ShowInterstitial(NitroLaps.Engine.Core.GameObject? adsHost, INTERSTITIALTYPE type, bool dateChecker) =>
        On(adsHost)?.ShowInterstitial(type, dateChecker);
}
