using NitroLaps.Engine.Core;
using NitroLaps.Game.Ads;
using NitroLaps.Game.Promo;

namespace NitroLaps.Testing;

/// <summary>
/// An ads host façade that only writes down what the screens asked of it, in order, and counts the race's
/// checks for more cross-promotion pictures.
/// </summary>
public sealed class RecordingAds : Behaviour, IAdFacade, ICrossPromoFeed
{
    public readonly List<string> Calls = new();

    /// <summary>Times the race asked the cross-promotion feed for more pictures.</summary>
    public int PictureChecks;

    /// <summary>Places an ads host object (tag "ads_obj") carrying a recorder in the scene being built.</summary>
    public static RecordingAds PlaceHost() =>
        new GameObject("ads host") { tag = "ads_obj" }.AddComponent(new RecordingAds());

    public void InitializeAds() => Calls.Add("InitializeAds");

    public void ShowInterstitial(INTERSTITIALTYPE type, bool dateChecker) => Calls.Add($"ShowInterstitial {type} {dateChecker}");

    public void ShowBanner(BANNERTYPE type) => Calls.Add($"ShowBanner {type}");

    public void HideBanner() => Calls.Add("HideBanner");

    public void check_more_inst_images() => PictureChecks++;
}
