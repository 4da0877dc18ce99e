/*
 * Simulates ad network A by turning each request into work for one shared TestAdStudio, which
 * decides whether it fills, supplies the delays and draws the ads. The factory methods wrap that
 * studio in small private ad objects that hold only load and visibility state and translate its
 * callbacks into the interface's events. An interstitial or rewarded ad must report a successful
 * load before Show displays it, and each showing uses that load up, whereas a banner appears as
 * soon as its load completes. Ad unit ids, sizes, positions and request contents don't affect the
 * result.
 */
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Platform;

/// <summary>Ad network A in its test mode: requests answer after the studio's delay and draw labelled test ads.</summary>
public sealed class TestAdNetworkA(TestAdStudio studio) : IAdNetworkA
{
    private const string Network = "A";

    public void Initialize(Action onComplete) => studio.Post(onComplete);

    public IBannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new Banner(studio);

    public IInterstitialAd CreateInterstitial(string adUnitId) => new Interstitial(studio);

    public IRewardedAd CreateRewardedAd(string adUnitId) => new Rewarded(studio);

    public INativeAdLoader CreateNativeLoader(string adUnitId, NativeAdType type) => new NativeLoader(studio);

    private sealed class Banner(TestAdStudio studio) : IBannerView
    {
        private GameObject? _shown;
        private bool _hidden;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        /// <summary>
        /// The empty accessors discard the handler, so subscribing is legal but this notification
        /// is never raised.
        /// </summary>
        public event Action OnAdOpening { add { } remove { } }
        public event Action OnAdClosed { add { } remove { } }
        public event Action OnAdLeavingApplication { add { } remove { } }

        public void LoadAd(AdRequest request)
        {
            _hidden = false;
            // Taken when the request is made, not when the delay ends, so the outcome is already
            // fixed while the load is pending.
            var fills = studio.NextFills();
            studio.After(studio.Tuning.LoadDelay, () =>
            {
                if (!fills)
                {
                    OnAdFailedToLoad?.Invoke("No fill");
                    return;
                }
                // A banner hidden before it arrived stays hidden.
                if (!_hidden && _shown is not { Alive: true })
                    _shown = studio.Banner(Network);
                // Raised even when nothing was drawn: LoadAd, then Hide before the delay ends,
                // still reports a loaded banner.
                OnAdLoaded?.Invoke();
            });
        }

        public void Hide()
        {
            // Reaches a load still pending, whose callback checks this flag; the next LoadAd
            // clears it.
            _hidden = true;
            if (_shown is { Alive: true })
                GameObject.Destroy(_shown);
            _shown = null;
        }
    }

    /// <summary>A full-screen ad that is loaded once and spent by showing it.</summary>
    private abstract class LoadOnce(TestAdStudio studio)
    {
        /// <summary>
        /// Derived classes resolve the name studio to this inherited field, not to their own
        /// constructor parameter, so they keep no second copy.
        /// </summary>
        protected readonly TestAdStudio studio = studio;
        protected bool _loaded;

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;

        public void LoadAd(AdRequest request) => studio.Load(
            () =>
            {
                _loaded = true;
                OnAdLoaded?.Invoke();
            },
            reason =>
            {
                // A failed load also cancels an earlier success that was not yet shown.
                _loaded = false;
                OnAdFailedToLoad?.Invoke(reason);
            });

        public bool IsLoaded() => _loaded;
    }

    private sealed class Interstitial(TestAdStudio studio) : LoadOnce(studio), IInterstitialAd
    {
        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action OnAdLeavingApplication { add { } remove { } }

        public void Show()
        {
            if (!_loaded)
                return;
            // Cleared before showing, so a second Show does nothing until another load succeeds.
            _loaded = false;
            studio.Interstitial(Network, () => OnAdClosed?.Invoke());
            studio.Post(() => OnAdOpening?.Invoke());
        }
    }

    private sealed class Rewarded(TestAdStudio studio) : LoadOnce(studio), IRewardedAd
    {
        public event Action? OnAdOpening;
        public event Action<string>? OnAdFailedToShow;
        public event Action<AdReward>? OnUserEarnedReward;
        public event Action? OnAdClosed;

        public void Show()
        {
            if (!_loaded)
            {
                // Unlike the interstitial, which returns silently, a premature Show is reported to
                // the caller.
                studio.Post(() => OnAdFailedToShow?.Invoke("The ad is not loaded"));
                return;
            }
            _loaded = false;
            // A skipped video pays nothing; the reward comes as the video ends, the close when the player leaves it.
            studio.Video(Network, rewarded: true,
                ended: () => OnUserEarnedReward?.Invoke(new AdReward("coins", 1)),
                skipped: () => OnAdClosed?.Invoke(),
                closed: () => OnAdClosed?.Invoke());
            studio.Post(() => OnAdOpening?.Invoke());
        }
    }

    private sealed class NativeLoader(TestAdStudio studio) : INativeAdLoader
    {
        public event Action<INativeAd>? OnNativeAdLoaded;
        public event Action<string>? OnAdFailedToLoad;

        /// <summary>
        /// The native ad is created only on success and only with a subscriber, since ?.Invoke
        /// skips its argument when the event is null.
        /// </summary>
        public void LoadAd(AdRequest request) =>
            studio.Load(() => OnNativeAdLoaded?.Invoke(studio.NativeAd()), reason => OnAdFailedToLoad?.Invoke(reason));
    }
}
