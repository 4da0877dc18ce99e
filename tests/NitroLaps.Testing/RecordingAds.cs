using NitroLaps.Engine.Core;
using NitroLaps.Game.Ads;

namespace NitroLaps.Testing;

/// <summary>An ads host façade that only writes down what the screens asked of it, in order.</summary>
public sealed class RecordingAds : Behaviour, IAdFacade
{
    public readonly List<string> Calls = new();

    public void InitializeAds() => Calls.Add("InitializeAds");

    public void ShowInterstitial(INTERSTITIALTYPE type, bool dateChecker) => Calls.Add($"ShowInterstitial {type} {dateChecker}");

    public void ShowBanner(BANNERTYPE type) => Calls.Add($"ShowBanner {type}");

    public void HideBanner() => Calls.Add("HideBanner");
}
