using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Ads;

/// <summary>
/// The advertising façade on the ads host: every screen's banner, interstitial and rewarded-video request comes
/// here, and each moment's priority chain decides which source serves it. The maker's own ads are reached only
/// through the three class-wide events, never by name, so the house ads can come and go without the façade knowing.
/// </summary>
public class AdManager : Behaviour, IAdFacade
{
    public const string Unity = "Unity";
    public const string Admob = "Admob";
    public const string Server = "Server";

    /// <summary>Set when ad network A delivers a native ad; cleared by the native-ad panel when it takes it.</summary>
    public bool NativeFound;

    public object? NativeAd;

    public bool IsAdmobAvailable = true;

    public List<string> MainMenuInitPriority = [Unity, Server];
    public List<string> LevelLoadInitPriority = [Admob, Server];
    public List<string> LevelEndInitPriority = [Unity, Server];
    public List<string> PauseInitPriority = [Unity, Server];

    /// <summary>The rewarded-video button whose reward is pending.</summary>
    public GameObject? DoubleCoinsButtonObj;

    private static readonly HostSlot<bool> BannerOnScreen = new(() => false);
    private static readonly HostSlot<Action?> ShowCustomInterstitial = new(() => null);
    private static readonly HostSlot<Action?> ShowCustomBanner = new(() => null);
    private static readonly HostSlot<Action?> HideCustomBanner = new(() => null);

    /// <summary>True while a banner of ad network A is loaded and shown; the banner watcher fills the slot otherwise.</summary>
    public static bool IsBannerOnScreen { get => BannerOnScreen.Value; set => BannerOnScreen.Value = value; }

    /// <summary>Asks the custom interstitial to show itself.</summary>
    public static event Action On_Show_Custom_Interstitial
    {
        add => ShowCustomInterstitial.Value += value;
        remove => ShowCustomInterstitial.Value -= value;
    }

    /// <summary>Asks the custom banner to show itself.</summary>
    public static event Action On_Show_Custom_Banner
    {
        add => ShowCustomBanner.Value += value;
        remove => ShowCustomBanner.Value -= value;
    }

    /// <summary>Asks the custom banner to hide itself.</summary>
    public static event Action On_Hide_Custom_Banner
    {
        add => HideCustomBanner.Value += value;
        remove => HideCustomBanner.Value -= value;
    }

    private IAdmobPlacements? AdmobAds => GetComponent<IAdmobPlacements>();

    private IUnityPlacements? UnityAds => GetComponent<IUnityPlacements>();

    private bool Online => gameObject.Host.Application.InternetReachability != Reachability.NotReachable;

    public void InitializeAds()
    {
        if (IsAdmobAvailable)
            AdmobAds?.InitializeAdmobAds();
        UnityAds?.InitializeUnityAds();
    }

    public void ShowInterstitial(INTERSTITIALTYPE type, bool dateChecker)
    {
        if (!Online)
            return;
        if (dateChecker && !read_date.dev_release)
            return;
        switch (type)
        {
            case INTERSTITIALTYPE.SettingsInterstitial or INTERSTITIALTYPE.ExitInterstitial:
                ShowInterstitial_MainMenu();
                break;
            case INTERSTITIALTYPE.LevelStartInterstitial:
                ShowInterstitial_LevelLOad();
                break;
            case INTERSTITIALTYPE.PauseInterstitial:
                ShowInterstitial_Pause();
                break;
            case INTERSTITIALTYPE.LevelEndInterstitial:
                ShowInterstitial_LevelEnd();
                break;
            default:
                show_custom_inst();
                break;
        }
    }

    public void ShowInterstitial_MainMenu() => WalkChain(MainMenuInitPriority, UnityPlacement.MainMenuInterstitial, admob: null);

    public void ShowInterstitial_LevelLOad() => WalkChain(LevelLoadInitPriority, UnityPlacement.LevelStartInterstitial, AdmobMoment.LevelLoad);

    // The pause chain shares network B's level-start placement.
    public void ShowInterstitial_Pause() => WalkChain(PauseInitPriority, UnityPlacement.LevelStartInterstitial, admob: null);

    public void ShowInterstitial_LevelEnd() => WalkChain(LevelEndInitPriority, UnityPlacement.GameEndInterstitial, AdmobMoment.LevelEnd);

    /// <summary>
    /// One walk, at most one ad. "Admob" counts only where network A has an interstitial of the moment; everywhere
    /// else it, any unknown token and an empty entry are the custom interstitial.
    /// </summary>
    private void WalkChain(IReadOnlyList<string> chain, UnityPlacement unityPlacement, AdmobMoment? admob)
    {
        foreach (var entry in chain)
        {
            if (entry == Unity)
            {
                if (UnityAds is { } unity && unity.IsPlacementReady(unityPlacement))
                {
                    unity.Show(unityPlacement);
                    CountView("unity");
                    return;
                }
                continue;
            }
            if (entry == Admob && admob is { } moment)
            {
                if (!IsAdmobAvailable)
                    continue;
                var network = AdmobAds;
                if (network is not null && network.IsInterstitialLoaded(moment))
                {
                    network.ShowInterstitial(moment);
                    CountView("admob");
                    return;
                }
                network?.RequestInterstitial(moment);
                continue;
            }
            show_custom_inst();
            return;
        }
    }

    public void ShowBanner(BANNERTYPE type)
    {
        if (!Online)
            return;
        HideBanner();
        // With no network A on the host there is nothing to request, so the custom banner fills the slot at once.
        if (IsAdmobAvailable && type is >= BANNERTYPE.LevelSelectionBanner and <= BANNERTYPE.LevelEndBanner && AdmobAds is { } admob)
            admob.RequestBanner(type);
        else
            ShowCustomBanner.Value?.Invoke();
    }

    public void HideBanner()
    {
        IsBannerOnScreen = false;
        if (IsAdmobAvailable)
            AdmobAds?.HideBanners();
        HideCustomBanner.Value?.Invoke();
    }

    public bool IsRewardedVideiLoaded_Victory()
    {
        if (!Online)
            return false;
        if (UnityAds is { } unity && unity.IsPlacementReady(UnityPlacement.LevelEndReward))
            return true;
        return IsAdmobAvailable && AdmobAds is { } admob && admob.IsRewardedLoaded();
    }

    public void ShowRewardVideoAd_Victory()
    {
        if (UnityAds is { } unity && unity.IsPlacementReady(UnityPlacement.LevelEndReward))
            unity.Show(UnityPlacement.LevelEndReward);
        else if (IsAdmobAvailable && AdmobAds is { } admob && admob.IsRewardedLoaded())
            admob.ShowRewarded();
        else
        {
            DoubleCoinsButtonObj = null;
            return;
        }
        CountView("reward");
    }

    public bool IsRewardedVideiLoaded_NotEnoughCoins() =>
        Online && UnityAds is { } unity && unity.IsPlacementReady(UnityPlacement.NotEnoughCoinsReward);

    public void ShowRewardVideoAd_NotEnoughCoins()
    {
        if (UnityAds is { } unity && unity.IsPlacementReady(UnityPlacement.NotEnoughCoinsReward))
        {
            unity.Show(UnityPlacement.NotEnoughCoinsReward);
            CountView("reward");
        }
        else
        {
            DoubleCoinsButtonObj = null;
        }
    }

    public void RequestNativeAd()
    {
        if (IsAdmobAvailable)
            AdmobAds?.RequestNativeAd();
    }

    public void show_custom_inst() => ShowCustomInterstitial.Value?.Invoke();

    /// <summary>Test entry for a button: the level-end chain at once, without the internet or date checks.</summary>
    public void SHOW_Init() => ShowInterstitial_LevelEnd();

    public void SHOW_Banner_Test() => ShowBanner(BANNERTYPE.LevelSelectionBanner);

    // The view counter sits beside the façade on the ads host; a host without one counts nothing.
    private void CountView(string kind) => gameObject.SendMessage(Messages.Push_Ad_Data, kind);
}
