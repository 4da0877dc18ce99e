/*
 * Lets a test play two ad SDKs: calls from the game are recorded, and outcomes come when the test
 * sets a flag or calls a Tell method. For network A, a Create call hands the game a ScriptedAd
 * that the test finds again through Created or Of and then drives. For network B, placements are
 * plain ids that the test puts in Ready, and TellFinished reports a result to the registered
 * listeners. Network A's Initialize is the exception, as it completes at once.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Game.Platform;

namespace NitroLaps.Testing;

/// <summary>
/// Ad network A's SDK as a test drives it: every ad object it creates is kept with the requests loaded into it,
/// and the test tells each one's notifications when it likes.
/// </summary>
public sealed class ScriptedAdNetworkA : IAdNetworkA
{
    public int Initialized;
    public readonly List<ScriptedAd> Created = new();

    /// <summary>
    /// The filter is lazy: a kept result also sees ads created later, and creating an ad while
    /// looping over it throws, so copy it to a list first.
    /// </summary>
    public IEnumerable<ScriptedAd> Of(string adUnitId) => Created.Where(a => a.AdUnitId == adUnitId);

    public void Initialize(Action onComplete)
    {
        Initialized++;
        // Runs inside the call, so any ads the callback creates are already in Created when
        // Initialize returns.
        onComplete();
    }

    /// <summary>
    /// Size and position are dropped, so a test can check only the unit id and kind of a banner.
    /// </summary>
    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => Add(adUnitId, "banner");

    public IInterstitialAd CreateInterstitial(string adUnitId) => Add(adUnitId, "interstitial");

    public IRewardedAd CreateRewardedAd(string adUnitId) => Add(adUnitId, "rewarded");

    public INativeAdLoader CreateNativeLoader(string adUnitId, NativeAdType type) => Add(adUnitId, "native");

    /// <summary>
    /// One class implements all four ad interfaces, so the object the game holds is the same one
    /// the test raises events on.
    /// </summary>
    private ScriptedAd Add(string adUnitId, string kind)
    {
        var ad = new ScriptedAd(adUnitId, kind);
        Created.Add(ad);
        return ad;
    }
}

/// <summary>One ad object of <see cref="ScriptedAdNetworkA"/>.</summary>
public sealed class ScriptedAd(string adUnitId, string kind) : IBannerView, IInterstitialAd, IRewardedAd, INativeAdLoader
{
    public string AdUnitId { get; } = adUnitId;
    public string Kind { get; } = kind;
    public readonly List<AdRequest> Requests = new();
    public bool Loaded;
    public bool Hidden;
    public int Shown;

    public event Action? OnAdLoaded;
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
    public event Action? OnAdLeavingApplication;
    public event Action<string>? OnAdFailedToShow;
    public event Action<AdReward>? OnUserEarnedReward;
    public event Action<INativeAd>? OnNativeAdLoaded;

    /// <summary>
    /// Only records the request; Loaded stays as it was until TellLoaded runs or the test sets the
    /// field.
    /// </summary>
    public void LoadAd(AdRequest request) => Requests.Add(request);

    public void Hide() => Hidden = true;

    public bool IsLoaded() => Loaded;

    /// <summary>
    /// Counts the call whether or not the ad is loaded, and leaves Loaded alone, so IsLoaded stays
    /// true after a show until the test clears it.
    /// </summary>
    public void Show() => Shown++;

    public void TellLoaded()
    {
        // Set before the event, so a handler that asks IsLoaded gets true.
        Loaded = true;
        OnAdLoaded?.Invoke();
    }

    public void TellFailedToLoad() => OnAdFailedToLoad?.Invoke("no fill");

    public void TellClosed() => OnAdClosed?.Invoke();

    /// <summary>
    /// Independent of TellClosed, so a test picks whether the reward comes before or after closing,
    /// or without it.
    /// </summary>
    public void TellEarnedReward() => OnUserEarnedReward?.Invoke(new AdReward("coins", 5));

    public void TellNative(INativeAd ad) => OnNativeAdLoaded?.Invoke(ad);

    /// <summary>Notifications the game ignores, told anyway so a test can show nothing happens.</summary>
    public void TellTheRest(string message = "")
    {
        OnAdOpening?.Invoke();
        OnAdLeavingApplication?.Invoke();
        OnAdFailedToShow?.Invoke(message);
    }
}

/// <summary>A native ad with the assets a test gives it, writing down the views registered with it.</summary>
public sealed class ScriptedNativeAd(bool icon = true, bool adChoices = true) : INativeAd
{
    /// <summary>
    /// Builds a new texture on each call, so compare by name rather than by reference.
    /// </summary>
    private static Texture Pixel(string name) => new(1, 1, [255, 255, 255, 255], name);

    public readonly List<string> Registered = new();

    public Texture? GetIconTexture() => icon ? Pixel("icon") : null;

    public Texture? GetAdChoicesLogoTexture() => adChoices ? Pixel("adchoices") : null;

    public string GetHeadlineText() => "Headline";

    public string GetCallToActionText() => "INSTALL";

    public string GetAdvertiserText() => "Advertiser";

    public bool RegisterIconImageGameObject(GameObject view) => Register("icon " + view.name);

    public bool RegisterAdChoicesLogoGameObject(GameObject view) => Register("adchoices " + view.name);

    public bool RegisterHeadlineTextGameObject(GameObject view) => Register("headline " + view.name);

    public bool RegisterCallToActionGameObject(GameObject view) => Register("call to action " + view.name);

    public bool RegisterAdvertiserTextGameObject(GameObject view) => Register("advertiser " + view.name);

    /// <summary>
    /// Every registration succeeds; a view named "logo" registered as the icon is written as "icon
    /// logo".
    /// </summary>
    private bool Register(string what)
    {
        Registered.Add(what);
        return true;
    }
}

/// <summary>Ad network B's SDK as a test drives it: placements the test makes ready, the shows and metadata it was told.</summary>
public sealed class ScriptedAdNetworkB : IAdNetworkB
{
    public readonly HashSet<string> Ready = new();
    public readonly List<string> Shown = new();
    public readonly Dictionary<(string Category, string Key), string> MetaData = new();
    public readonly List<IAdNetworkBListener> Listeners = new();
    /// <summary>
    /// Null until Initialize is called; a repeated call overwrites the earlier values.
    /// </summary>
    public (string GameId, bool TestMode)? Initialized;

    public void SetMetaData(string category, string key, string value) => MetaData[(category, key)] = value;

    public void AddListener(IAdNetworkBListener listener) => Listeners.Add(listener);

    public void Initialize(string gameId, bool testMode) => Initialized = (gameId, testMode);

    public bool IsReady(string placementId) => Ready.Contains(placementId);

    public void Show(string placementId) => Shown.Add(placementId);

    public void TellFinished(string placementId, ShowResult result)
    {
        // Loops over a copy, so a listener may add another during its callback; the newcomer does
        // not get this result.
        foreach (var l in Listeners.ToList())
            l.OnVideoFinished(placementId, result);
    }
}
