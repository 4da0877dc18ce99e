using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;

namespace NitroLaps.Game.Platform;

/// <summary>An ad request of network A: its extras (the game sends only "npa") and its test-device ids.</summary>
public sealed class AdRequest
{
    private AdRequest(IReadOnlyDictionary<string, string> extras, IReadOnlyList<string> testDevices)
    {
        Extras = extras;
        TestDevices = testDevices;
    }

    public IReadOnlyDictionary<string, string> Extras { get; }

    public IReadOnlyList<string> TestDevices { get; }

    public sealed class Builder
    {
        private readonly Dictionary<string, string> _extras = new(StringComparer.Ordinal);
        private readonly List<string> _testDevices = new();

        public Builder AddExtra(string key, string value)
        {
            _extras[key] = value;
            return this;
        }

        public Builder AddTestDevice(string deviceId)
        {
            _testDevices.Add(deviceId);
            return this;
        }

        public AdRequest Build() => new(new Dictionary<string, string>(_extras), _testDevices.ToArray());
    }
}

/// <summary>The banner size the game asks for; the network lays it out.</summary>
public enum AdSize
{
    SmartBanner,
}

public enum AdPosition
{
    Bottom,
}

/// <summary>The native format the game asks for.</summary>
public enum NativeAdType
{
    Unified,
}

/// <summary>A banner of network A; it shows itself once loaded.</summary>
public interface IBannerView
{
    event Action OnAdLoaded;
    event Action<string> OnAdFailedToLoad;
    event Action OnAdOpening;
    event Action OnAdClosed;
    event Action OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    void Hide();
}

/// <summary>A full-screen ad of network A; once shown it covers the screen until closed.</summary>
public interface IInterstitialAd
{
    event Action OnAdLoaded;
    event Action<string> OnAdFailedToLoad;
    event Action OnAdOpening;
    event Action OnAdClosed;
    event Action OnAdLeavingApplication;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}

/// <summary>What network A says a watched video pays; the game ignores it.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>A rewarded video of network A: the reward notification comes only for a video watched far enough.</summary>
public interface IRewardedAd
{
    event Action OnAdLoaded;
    event Action<string> OnAdFailedToLoad;
    event Action OnAdOpening;
    event Action<string> OnAdFailedToShow;
    event Action<AdReward> OnUserEarnedReward;
    event Action OnAdClosed;

    void LoadAd(AdRequest request);

    bool IsLoaded();

    void Show();
}

/// <summary>A delivered native ad: its assets, and the objects that show them so the network can track views and clicks.</summary>
public interface INativeAd
{
    Texture? GetIconTexture();

    Texture? GetAdChoicesLogoTexture();

    string GetHeadlineText();

    string GetCallToActionText();

    string GetAdvertiserText();

    bool RegisterIconImageGameObject(GameObject view);

    bool RegisterAdChoicesLogoGameObject(GameObject view);

    bool RegisterHeadlineTextGameObject(GameObject view);

    bool RegisterCallToActionGameObject(GameObject view);

    bool RegisterAdvertiserTextGameObject(GameObject view);
}

public interface INativeAdLoader
{
    event Action<INativeAd> OnNativeAdLoaded;
    event Action<string> OnAdFailedToLoad;

    void LoadAd(AdRequest request);
}

/// <summary>
/// What the game asks of ad network A's SDK, and nothing more. Every notification arrives on the main thread
/// between frames, so handlers may touch the scene.
/// </summary>
public interface IAdNetworkA
{
    void Initialize(Action onComplete);

    IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    IRewardedAd CreateRewardedAd(string adUnitId);

    INativeAdLoader CreateNativeLoader(string adUnitId, NativeAdType type);
}
