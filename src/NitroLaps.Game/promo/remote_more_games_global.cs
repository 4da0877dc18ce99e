using System.Collections;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Web;

namespace NitroLaps.Game.Promo;

/// <summary>
/// Fetches the link behind the more-games buttons from the account's folder on the alternate server, when it
/// starts and after every scene load, and makes it the menus' more-games link.
/// </summary>
public class remote_more_games_global : Behaviour
{
    public int account_is;

    /// <summary>Account code to folder name on the alternate server.</summary>
    public Dictionary<int, string> folders = new();

    /// <summary>Base address of the alternate server; empty means no feed.</summary>
    public string alternate_url = "";

    private Routine? _request;

    /// <summary>The last request failed (or none was made), so there is no fetched link yet.</summary>
    protected bool LastRequestFailed { get; private set; } = true;

    /// <summary>Base address of the server this component asks.</summary>
    protected virtual string ServerUrl => alternate_url;

    /// <summary>Whether a scene load fetches the link again.</summary>
    protected virtual bool FetchAgainOnSceneLoad => true;

    protected override void Start()
    {
        gameObject.Host.SceneActivated += OnSceneLoaded;
        Fetch();
    }

    protected override void OnDestroy() => gameObject.Host.SceneActivated -= OnSceneLoaded;

    private void OnSceneLoaded(Scene scene)
    {
        if (FetchAgainOnSceneLoad)
            Fetch();
    }

    /// <summary>The address of answer <paramref name="n"/>: base address, folder, "/", folder, "_", n, ".html"; none without a folder.</summary>
    public string? Url(int n) =>
        ServerUrl.Length > 0 && folders.TryGetValue(account_is, out var folder) ? $"{ServerUrl}{folder}/{folder}_{n}.html" : null;

    private void Fetch()
    {
        // Phones and the desktop build fetch it; other platforms keep the configured page.
        var platform = gameObject.Host.Application.Platform;
        if (platform is not (PlatformKind.Android or PlatformKind.Desktop) || !isActiveAndEnabled)
            return;
        var url = Url(gameObject.Host.Random.Range(1, 4));
        if (url is null)
            return;
        StopRoutine(_request);
        _request = StartRoutine(Get(url));
    }

    private IEnumerator Get(string url)
    {
        var request = WebRequests.GetText(gameObject.Host, url);
        yield return request;
        var link = request.text.Trim();
        // Only a web address may become the link; anything else changes nothing.
        LastRequestFailed = request.error is not null;
        if (request.error is null && Uri.TryCreate(link, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp))
            Menus.links.more_games_link1 = link;
        else
            Log.Dev($"More-games link {url}: {request.error ?? "not a link"}");
    }
}
