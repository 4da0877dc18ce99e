using NitroLaps.Engine.Core;
using NitroLaps.Game.Ads;

namespace NitroLaps.Testing;

/// <summary>Ad network B on the ads host with placements a test makes ready; writes down what it was asked to do.</summary>
public sealed class ScriptedUnityAds : Behaviour, IUnityPlacements
{
    public readonly HashSet<UnityPlacement> Ready = new();
    public readonly List<string> Calls = new();

    public void InitializeUnityAds() => Calls.Add("Initialize");

    public bool IsPlacementReady(UnityPlacement placement) => Ready.Contains(placement);

    public void Show(UnityPlacement placement) => Calls.Add($"Show {placement}");
}

/// <summary>Ad network A on the ads host with interstitials a test loads; writes down what it was asked to do.</summary>
public sealed class ScriptedAdmobAds : Behaviour, IAdmobPlacements
{
    public readonly HashSet<AdmobMoment> Loaded = new();
    public bool RewardedLoaded;
    public readonly List<string> Calls = new();

    public void InitializeAdmobAds() => Calls.Add("Initialize");

    public bool IsInterstitialLoaded(AdmobMoment moment) => Loaded.Contains(moment);

    public void ShowInterstitial(AdmobMoment moment) => Calls.Add($"Show {moment}");

    public void RequestInterstitial(AdmobMoment moment) => Calls.Add($"Request {moment}");

    public void RequestBanner(BANNERTYPE type) => Calls.Add($"Banner {type}");

    public void HideBanners() => Calls.Add("HideBanners");

    public bool IsRewardedLoaded() => RewardedLoaded;

    public void ShowRewarded() => Calls.Add("ShowRewarded");

    public void RequestNativeAd() => Calls.Add("RequestNativeAd");
}

/// <summary>Puts the scripted networks on an ads host in place of the real ones the scene gave it.</summary>
public static class ScriptedAdNetworks
{
    public static ScriptedUnityAds ReplaceUnity(GameObject host)
    {
        GameObject.Destroy(host.GetComponent<UnityAds>());
        return host.AddComponent(new ScriptedUnityAds());
    }

    public static ScriptedAdmobAds ReplaceAdmob(GameObject host)
    {
        GameObject.Destroy(host.GetComponent<AdmobAds>());
        return host.AddComponent(new ScriptedAdmobAds());
    }
}
