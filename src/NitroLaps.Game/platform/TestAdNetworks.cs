using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Platform;

/// <summary>How the networks' test mode behaves: seconds until a request answers, share of requests filled, video length.</summary>
public sealed record TestAdTuning(float LoadDelay = 0.5f, float FillRate = 1f, float VideoSeconds = 5f);

/// <summary>
/// What both test networks share: the clock their answers wait on (the run's real clock, so a paused race does not
/// stop a video), the fill decisions, and the labelled widgets they draw. Every notification is queued and told
/// from the clock's update, so handlers always run on the main thread between frames.
/// </summary>
public sealed class TestAdStudio
{
    /// <summary>Above every screen and the house ads.</summary>
    public const int BannerOrder = 60, FullScreenOrder = 70;

    private TestAdClock? _clock;
    private long _requests;

    public TestAdStudio(TestAdTuning tuning) => Tuning = tuning;

    public TestAdTuning Tuning { get; }

    /// <summary>Whether the next request fills: spread evenly over the requests, so a run repeats exactly.</summary>
    public bool NextFills()
    {
        _requests++;
        var rate = Math.Clamp(Tuning.FillRate, 0f, 1f);
        return Math.Floor(_requests * (double)rate) > Math.Floor((_requests - 1) * (double)rate);
    }

    public void After(float seconds, Action action) => Clock().After(seconds, action);

    /// <summary>A load request: after the load delay, <paramref name="filled"/> or, with "No fill", <paramref name="failed"/>.</summary>
    public void Load(Action filled, Action<string> failed)
    {
        var fills = NextFills();
        After(Tuning.LoadDelay, () =>
        {
            if (fills)
                filled();
            else
                failed("No fill");
        });
    }

    public void Post(Action action) => After(0f, action);

    private TestAdClock Clock()
    {
        if (_clock is { gameObject.Alive: true })
            return _clock;
        var holder = new GameObject("test ads clock");
        GameObject.DontDestroyOnLoad(holder);
        return _clock = holder.AddComponent(new TestAdClock());
    }

    /// <summary>A labelled test banner in the banner slot (bottom centre) of the current screen.</summary>
    public GameObject Banner(string network)
    {
        var canvas = Canvas($"test banner canvas {network}", BannerOrder);
        var card = Node(canvas, "test banner", 390, 652, 500, 62);
        card.AddComponent(new Image { color = Color.FromHex("#f7f3e3"), cornerRadius = 10 });
        Label(card, "Test Ad", 8, 6, 110, 50, 22, Color.FromHex("#1f6f3a"), bold: true);
        Label(card, $"This is a 500x62 test banner of network {network}.", 120, 6, 370, 50, 17, Color.FromHex("#222222"));
        return canvas;
    }

    /// <summary>A full-screen test interstitial with a close button.</summary>
    public GameObject Interstitial(string network, Action closed)
    {
        var canvas = FullScreen($"test interstitial {network}", out var card);
        Label(card, "Test Ad", 0, 40, 640, 60, 44, Color.FromHex("#1f6f3a"), bold: true);
        Label(card, $"Test interstitial of network {network}", 0, 130, 640, 50, 26, Color.FromHex("#222222"));
        Button(card, "CLOSE", 220, 300, 200, 60, () =>
        {
            GameObject.Destroy(canvas);
            Post(closed);
        });
        return canvas;
    }

    /// <summary>
    /// A full-screen test video counting down its length: "SKIP" closes it early; once it has run out
    /// <paramref name="ended"/> is told and the button reads "CLOSE".
    /// </summary>
    /// A video that is not <paramref name="rewarded"/> (network B shows one at every placement) promises no reward.
    public GameObject Video(string network, bool rewarded, Action ended, Action skipped, Action closed)
    {
        var canvas = FullScreen($"test video {network}", out var card);
        Label(card, "Test Ad", 0, 40, 640, 60, 44, Color.FromHex("#1f6f3a"), bold: true);
        Label(card, $"{(rewarded ? "Rewarded test video" : "Test video")} of network {network}", 0, 120, 640, 44, 26, Color.FromHex("#222222"));
        var countdown = Label(card, "", 0, 180, 640, 60, 34, Color.FromHex("#b3261e"), bold: true);
        var button = Button(card, "SKIP", 220, 300, 200, 60, () => { });
        var caption = button.GetComponentInChildren<Text>()!;
        var video = canvas.AddComponent(new TestVideo(this, Tuning.VideoSeconds, countdown, caption, ended, rewarded));
        button.onClick.AddListener(() =>
        {
            GameObject.Destroy(canvas);
            Post(video.HasEnded ? closed : skipped);
        });
        return canvas;
    }

    private static GameObject FullScreen(string name, out GameObject card)
    {
        var canvas = Canvas(name, FullScreenOrder);
        var dim = Fill(canvas, "test ad cover");
        dim.AddComponent(new Image { color = Color.FromHex("#000000e0") }); // takes every click meant for the screen below
        card = Node(canvas, "test ad card", 320, 160, 640, 400);
        card.AddComponent(new Image { color = Color.FromHex("#f7f3e3"), cornerRadius = 18 });
        return canvas;
    }

    private static GameObject Canvas(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent(new Canvas { sortOrder = order });
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    private static GameObject Fill(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().Stretch();
        return go;
    }

    private static GameObject Node(GameObject parent, string name, float x, float y, float w, float h)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, worldPositionStays: false);
        go.AddComponent<RectTransform>().SetRect(x, y, w, h);
        return go;
    }

    private static Text Label(GameObject parent, string text, float x, float y, float w, float h, float size, Color color, bool bold = false) =>
        Node(parent, "test ad label", x, y, w, h).AddComponent(new Text
        {
            text = text,
            fontSize = size,
            color = color,
            alignment = TextAnchor.MiddleCenter,
            bold = bold,
            raycastTarget = false,
        });

    private static Button Button(GameObject parent, string caption, float x, float y, float w, float h, Action onClick)
    {
        var go = Node(parent, caption + " button", x, y, w, h);
        var face = go.AddComponent(new Image { color = Color.FromHex("#1f6f3a"), cornerRadius = h / 2.6f });
        var button = go.AddComponent(new Button { targetGraphic = face, preferredFocus = true });
        button.onClick.AddListener(onClick);
        var label = Label(go, caption, 0, 0, w, h, h * 0.42f, Color.White, bold: true);
        label.GetComponent<RectTransform>()!.Stretch();
        return button;
    }

    /// <summary>A test native ad: both images, the three texts, and the views registered with it.</summary>
    public INativeAd NativeAd() => new TestNativeAd();

    private sealed class TestAdClock : Behaviour
    {
        private readonly List<(float Due, Action Action)> _waiting = new();
        private float _now;

        public void After(float seconds, Action action) => _waiting.Add((_now + Math.Max(0f, seconds), action));

        protected override void Update()
        {
            _now += Time.RealDeltaTime;
            // In order of asking; what a notification asks for in turn waits for a later frame.
            var due = _waiting.Where(w => w.Due <= _now).ToList();
            _waiting.RemoveAll(w => w.Due <= _now);
            foreach (var (_, action) in due)
                action();
        }
    }

    private sealed class TestVideo(TestAdStudio studio, float seconds, Text countdown, Text caption, Action ended, bool rewarded) : Behaviour
    {
        private float _left = seconds;

        public bool HasEnded { get; private set; }

        protected override void Start() => Show();

        protected override void Update()
        {
            if (HasEnded)
                return;
            _left -= Time.RealDeltaTime;
            if (_left <= 0f)
            {
                HasEnded = true;
                caption.text = "CLOSE";
                studio.Post(ended);
            }
            Show();
        }

        private void Show() => countdown.text = HasEnded
            ? (rewarded ? "Reward earned" : "Video ended")
            : $"{(rewarded ? "Reward in" : "Ends in")} {Math.Ceiling(Math.Max(0f, _left)):0} s";
    }

    private sealed class TestNativeAd : INativeAd
    {
        private static readonly Texture Icon = Solid(Color.FromHex("#ff7a1a"), "test native icon");
        private static readonly Texture AdChoices = Solid(Color.FromHex("#2f7de1"), "test adchoices logo");

        public List<(string Asset, GameObject View)> Registered { get; } = new();

        public Texture? GetIconTexture() => Icon;

        public Texture? GetAdChoicesLogoTexture() => AdChoices;

        public string GetHeadlineText() => "Test Ad: native headline";

        public string GetCallToActionText() => "INSTALL";

        public string GetAdvertiserText() => "Test advertiser";

        public bool RegisterIconImageGameObject(GameObject view) => Register("icon", view);

        public bool RegisterAdChoicesLogoGameObject(GameObject view) => Register("adchoices", view);

        public bool RegisterHeadlineTextGameObject(GameObject view) => Register("headline", view);

        public bool RegisterCallToActionGameObject(GameObject view) => Register("call to action", view);

        public bool RegisterAdvertiserTextGameObject(GameObject view) => Register("advertiser", view);

        private bool Register(string asset, GameObject view)
        {
            Registered.Add((asset, view));
            return true;
        }

        private static Texture Solid(Color c, string name)
        {
            const int Size = 8;
            var px = new byte[Size * Size * 4];
            for (var i = 0; i < Size * Size; i++)
            {
                px[i * 4] = (byte)(c.r * 255);
                px[i * 4 + 1] = (byte)(c.g * 255);
                px[i * 4 + 2] = (byte)(c.b * 255);
                px[i * 4 + 3] = 255;
            }
            return new Texture(Size, Size, px, name);
        }
    }
}
