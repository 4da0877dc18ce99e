using System.Text;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Store;
using NitroLaps.Engine.Tests.Web;
using NitroLaps.Engine.Web;
using NitroLaps.Game.Content;
using NitroLaps.Game.Promo;
using NitroLaps.Testing;
using SkiaSharp;
using WebClient = NitroLaps.Engine.Web.WebClient;

namespace NitroLaps.Game.Tests.Promo;

/// <summary>
/// A host that is online and fetches through a loopback server the test owns. Well-behaved answers get room to
/// arrive on a loaded machine; tests of misbehaving answers pass <see cref="ShortLimits"/> so each ends within seconds.
/// </summary>
public abstract class FeedTest : IDisposable
{
    protected static readonly WebLimits ShortLimits = WebLimits.Default with
    {
        ConnectTimeout = TimeSpan.FromSeconds(2),
        TotalTimeout = TimeSpan.FromSeconds(2),
        MaxTextBytes = 64 * 1024,
    };

    private readonly TempFolder _data = new();

    protected static readonly WebLimits RoomyLimits = WebLimits.Default with { TotalTimeout = TimeSpan.FromSeconds(12) };

    protected FeedTest(WebLimits? limits = null)
    {
        Host = new HeadlessHost(new EngineOptions
        {
            Store = SettingsStore.Open(_data.Path),
            Seed = 1234,
            Web = new WebClient(limits ?? RoomyLimits),
        });
        Engine.Application.ReachabilityProbe = () => Reachability.ViaLocalArea;
        Engine.Scenes.Register("test", _ => { });
        Engine.Scenes.LoadNow("test");
    }

    private protected LoopbackServer Server { get; } = new();
    protected HeadlessHost Host { get; }
    protected EngineHost Engine => Host.Engine;
    protected RecordingUrlOpener Opened => (RecordingUrlOpener)Engine.Application.UrlOpener;

    /// <summary>The server's base address, as a maker would configure it.</summary>
    protected string BaseUrl => Server.Url("/");

    protected const string OwnPackage = "com.nitrolaps.game";

    protected static string StoreLink(string package) => "https://play.google.com/store/apps/details?id=" + package;

    /// <summary>Serves fixed files by path; anything else is a 404.</summary>
    private protected void Serve(IReadOnlyDictionary<string, byte[]> files) =>
        Server.Map("/", x => files.TryGetValue(x.Path.TrimStart('/'), out var body)
            ? x.RespondAsync(200, x.Path.EndsWith(".jpg", StringComparison.Ordinal) ? "image/jpeg" : "text/plain", body)
            : x.RespondAsync(404, "text/plain", []));

    protected static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A small solid JPEG whose width tells it apart.</summary>
    protected static byte[] Jpeg(int width, int height = 8)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bitmap.Erase(new SKColor(40, 120, 200));
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90)!;
        return data.ToArray();
    }

    /// <summary>The ads host with a feed pointed at the loopback server (or at <paramref name="baseUrl"/>).</summary>
    protected Get_Data_From_Server PlaceFeed(Action<Get_Data_From_Server>? tune = null, string? baseUrl = null, string? geolocation = null)
    {
        var url = baseUrl ?? BaseUrl;
        var feed = new Get_Data_From_Server
        {
            primary_url = url,
            alternate_url = url,
            geolocation_url = geolocation ?? (url.Length > 0 ? url + "geo.json" : ""),
            accounts = new Dictionary<int, PromoAccount> { [0] = new() { code = 0, name = "nitrolaps", server = account_type.local_account } },
        };
        tune?.Invoke(feed);
        return new GameObject("ads host").AddComponent(feed);
    }

    /// <summary>Steps the clock, letting the network catch up, until nothing of the feed is still running (at most 20 s).</summary>
    protected void SettleFeed()
    {
        // The feed starts its downloads in its first frame.
        Host.Step();
        StepUntilNetwork(() => NetworkSteps.RunningRoutines(Engine) == 0, "the feed's downloads never ended");
    }

    protected void StepUntilNetwork(Func<bool> condition, string failure) => Assert.True(NetworkSteps.StepUntil(Host, condition), failure);

    /// <summary>A seed of the host's random numbers whose first draw of 1..8 is <paramref name="first"/>.</summary>
    protected void SeedFirstPicture(int first)
    {
        for (var seed = 0; ; seed++)
        {
            if (new GameRandom(seed).Range(1, 9) != first)
                continue;
            Engine.Random.Seed(seed);
            return;
        }
    }

    protected void AssertNoComponentErrors() =>
        Assert.True(Engine.ComponentErrors.Count == 0, "A component threw: " + Engine.ComponentErrors.FirstOrDefault());

    public virtual void Dispose()
    {
        Host.Dispose();
        Server.Dispose();
        _data.Dispose();
        GC.SuppressFinalize(this);
    }
}
