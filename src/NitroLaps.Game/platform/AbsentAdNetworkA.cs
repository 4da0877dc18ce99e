using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Platform;

/// <summary>How the ad networks run: not at all, or in their test mode with labelled test ads.</summary>
public enum AdNetworkMode
{
    none,
    test,
}

/// <summary>
/// Ad network A where no SDK is present: every ad is created but none ever loads, so each chain falls through
/// to the house ads.
/// </summary>
public sealed class AbsentAdNetworkA : IAdNetworkA
{
    public void Initialize(Action onComplete)
    {
    }

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new NeverLoads();

    public IInterstitialAd CreateInterstitial(string adUnitId) => new NeverLoads();

    public IRewardedAd CreateRewardedAd(string adUnitId) => new NeverLoads();

    public INativeAdLoader CreateNativeLoader(string adUnitId, NativeAdType type) => new NeverLoads();

    // Nothing is ever told, so the handlers are not even kept.
    private sealed class NeverLoads : IBannerView, IInterstitialAd, IRewardedAd, INativeAdLoader
    {
        public event Action OnAdLoaded { add { } remove { } }
        public event Action<string> OnAdFailedToLoad { add { } remove { } }
        public event Action OnAdOpening { add { } remove { } }
        public event Action OnAdClosed { add { } remove { } }
        public event Action OnAdLeavingApplication { add { } remove { } }
        public event Action<string> OnAdFailedToShow { add { } remove { } }
        public event Action<AdReward> OnUserEarnedReward { add { } remove { } }
        public event Action<INativeAd> OnNativeAdLoaded { add { } remove { } }

        public void LoadAd(AdRequest request)
        {
        }

        public void Hide()
        {
        }

        public bool IsLoaded() => false;

        public void Show()
        {
        }
    }
}
