using System.Collections;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.Web;
using NitroLaps.Game.Content;
using NitroLaps.Game.Startup;

namespace NitroLaps.Game.Promo;

/// <summary>
/// The cross-promotion feed on the ads host: downloads, once per run, the store links and pictures of the custom
/// interstitial, the top-new-game links, and the links, names and icons of a few games for the banners and icons,
/// plus the player's country. Everything stays in memory; a failed download leaves its slot empty. Without a
/// configured server address nothing is asked.
/// </summary>
public class Get_Data_From_Server : Behaviour, ICrossPromoFeed, IFeedAccount
{
    public screen_type screen_type_is = screen_type.landscape;
    public account_type account_nature_is = account_type.local_account;
    public int account_is;
    public string account_name_is { get; set; } = "";
    public string my_package_id = "";

    /// <summary>Base addresses of the two servers ("https://host/"), and the geolocation answer's address.</summary>
    public string primary_url = "", alternate_url = "", geolocation_url = "";

    /// <summary>The account table: code to short name and server.</summary>
    public Dictionary<int, PromoAccount> accounts = new();

    public int how_many_inst_games_have_to_fetch = 4;
    public int total_inst_ads = 8;
    public string inst_links_account_string = "";
    public string inst_images_account_string = "";
    public string?[] inst_links = [];
    public Texture?[] Inst_images = [];
    public int dummy_inst_var;
    public string?[] top_new_games_links = [];

    public int total_native_ads = 5;
    public int how_many_native_games_have_to_fetch = 5;
    public string native_links_account_string = "";
    public string native_images_account_string = "";
    public string?[] native_game_id = [], native_game_id_part1 = [], native_game_id_part2 = [];
    public string?[] native_links = [], native_names = [];
    public Texture?[] native_images = [];
    public int NativeGamesDownloaded = 1;

    /// <summary>The name a game record without one is shown with.</summary>
    public const string UnnamedGame = "Enjoy New Game";

    /// <summary>The country stored when the geolocation service cannot be reached.</summary>
    public const string FallbackCountry = "Pakistan";

    private static readonly HostSlot<int> InstRandomNo = new(() => 0);
    private static readonly HostSlot<int> InstCounter = new(() => 0);
    private static readonly HostSlot<int> NativeRandomNo = new(() => 0);
    private static readonly HostSlot<int> NativeCounter = new(() => 0);

    /// <summary>Number of the interstitial picture last requested, 1..<see cref="total_inst_ads"/>.</summary>
    public static int inst_random_no { get => InstRandomNo.Value; set => InstRandomNo.Value = value; }

    /// <summary>Interstitial pictures received this run.</summary>
    public static int inst_counter { get => InstCounter.Value; set => InstCounter.Value = value; }

    /// <summary>Slot of the game whose icon was last asked for.</summary>
    public static int native_random_no { get => NativeRandomNo.Value; set => NativeRandomNo.Value = value; }

    /// <summary>Icons received this run.</summary>
    public static int native_counter { get => NativeCounter.Value; set => NativeCounter.Value = value; }

    private string _instFolder = "";

    protected override void Awake()
    {
        var host = gameObject.Host;
        my_package_id = host.Application.Identifier;
        gameObject.tag = Tags.ads_obj;
        reassign_string();
        GameObject.DontDestroyOnLoad(gameObject);

        inst_links = new string?[how_many_inst_games_have_to_fetch + 1];
        Inst_images = new Texture?[how_many_inst_games_have_to_fetch + 1];
        top_new_games_links = new string?[total_inst_ads + 1];
        native_game_id = new string?[total_native_ads + 1];
        native_game_id_part1 = new string?[total_native_ads + 1];
        native_game_id_part2 = new string?[total_native_ads + 1];
        native_links = new string?[total_native_ads + 1];
        native_names = new string?[total_native_ads + 1];
        native_images = new Texture?[total_native_ads + 1];
    }

    // Routines run from the first frame: a component still being created runs none.
    protected override void Start()
    {
        var host = gameObject.Host;
        StartRoutine(Country());
        StartRoutine(GameIdList());
        StartRoutine(TopNewGames());

        inst_random_no = host.Random.Range(1, total_inst_ads + 1);
        inst_images_account_string = PictureUrl(inst_random_no);
        StartRoutine(InstLinks());
        StartRoutine(InstPicture(inst_images_account_string));
    }

    /// <summary>The interstitial link in slot <paramref name="i"/>, if it is filled.</summary>
    public string? get_inst_link(int i) => i >= 0 && i < inst_links.Length ? inst_links[i] : null;

    /// <summary>The interstitial picture in slot <paramref name="i"/>, if it has arrived.</summary>
    public Texture? get_inst_image(int i) => i >= 0 && i < Inst_images.Length ? Inst_images[i] : null;

    /// <summary>A top-new-game slot drawn from 1..<see cref="total_inst_ads"/>; none when that slot is empty.</summary>
    public string? get_me_random_inst_link()
    {
        var slot = gameObject.Host.Random.Range(1, total_inst_ads + 1);
        return slot < top_new_games_links.Length ? top_new_games_links[slot] : null;
    }

    /// <summary>Asks for the next interstitial picture, up to <see cref="how_many_inst_games_have_to_fetch"/> in all.</summary>
    public void check_more_inst_images()
    {
        reassign_string();
        if (inst_counter >= how_many_inst_games_have_to_fetch)
            return;
        if (inst_random_no >= total_inst_ads)
            inst_random_no = 0;
        inst_random_no++;
        inst_images_account_string = PictureUrl(inst_random_no);
        StartRoutine(InstPicture(inst_images_account_string));
    }

    /// <summary>
    /// Recomputes the addresses. The interstitial folder follows the server chosen before the account code is
    /// applied, so the first call uses the configured server and later calls the account's own.
    /// </summary>
    public void reassign_string()
    {
        _instFolder = Join(BaseUrl(), screen_type_is == screen_type.landscape ? "inst/" : "potrait/inst/");
        inst_images_account_string = _instFolder;
        inst_links_account_string = Join(_instFolder, "inst_links.html");
        if (accounts.TryGetValue(account_is, out var account))
        {
            account_name_is = account.name;
            account_nature_is = account.server;
        }
        native_links_account_string = Join(BaseUrl(), my_package_id + "/links.html");
    }

    /// <summary>Fetches the records and icons of the next <paramref name="count"/> games.</summary>
    public IEnumerator CallToDownloadNativeLinksAndNativeImages(int count)
    {
        if (NativeGamesDownloaded > how_many_native_games_have_to_fetch)
            yield break;
        var first = NativeGamesDownloaded;
        for (var i = first; i < first + count && i <= total_native_ads; i++)
        {
            if (native_game_id[i] is null)
                continue;
            var record = Get(GameUrl(i, ".html"), picture: false);
            if (record is null)
                continue;
            yield return record;
            if (record.error is not null)
            {
                Log.Dev($"Cross-promotion game {i}: {record.error}");
                continue;
            }
            var pieces = FeedText.Pieces(record.text);
            if (pieces.Count == 0)
                continue;
            native_links[i] = pieces[0];
            native_names[i] = pieces.Count > 1 ? FeedText.CleanName(pieces[1]) : UnnamedGame;
            native_random_no = i;
            StartRoutine(Icon(i));
            yield return new WaitForRealSeconds(1f);
        }
    }

    private IEnumerator Icon(int slot)
    {
        native_images_account_string = GameUrl(slot, ".jpg");
        var request = Get(native_images_account_string, picture: true);
        if (request is not null)
        {
            yield return request;
            // The slot travels with the request: another game may have been asked for while this icon was on its way.
            if (request.texture is { } icon && native_images[slot] is null)
            {
                NativeGamesDownloaded++;
                native_images[slot] = icon;
                native_counter++;
            }
            else if (request.error is not null)
            {
                Log.Dev($"Cross-promotion icon {slot}: {request.error}");
            }
        }
        reassign_string();
    }

    private IEnumerator InstLinks()
    {
        var request = Get(inst_links_account_string, picture: false);
        if (request is null)
            yield break;
        yield return request;
        if (request.error is not null)
        {
            Log.Dev("Cross-promotion link list: " + request.error);
            yield break;
        }
        var entries = FeedText.Pieces(request.text);
        var position = inst_random_no;
        for (dummy_inst_var = 0; dummy_inst_var < how_many_inst_games_have_to_fetch;)
        {
            if (position < 1 || position > entries.Count)
                break;
            dummy_inst_var++;
            // A piece that is not a web address is not a link: its slot stays with the built-in entry, and the
            // count still moves on so link k keeps naming the game of picture k.
            if (FeedText.IsUsableLink(entries[position - 1], ""))
                inst_links[dummy_inst_var] = entries[position - 1];
            position = position >= total_inst_ads ? 1 : position + 1;
        }
    }

    private IEnumerator InstPicture(string url)
    {
        var request = Get(url, picture: true);
        if (request is null)
            yield break;
        yield return request;
        if (request.texture is not { } picture)
        {
            Log.Dev($"Cross-promotion picture {url}: {request.error}");
            yield break;
        }
        inst_counter++;
        if (inst_counter >= 1 && inst_counter < Inst_images.Length)
            Inst_images[inst_counter] = picture;
    }

    private IEnumerator TopNewGames()
    {
        var request = Get(inst_links_account_string, picture: false);
        if (request is null)
            yield break;
        yield return request;
        if (request.error is not null)
            yield break;
        var entries = FeedText.CommaPieces(request.text);
        for (var i = 0; i < entries.Count && i < total_inst_ads; i++)
        {
            if (FeedText.IsUsableLink(entries[i], ""))
                top_new_games_links[i + 1] = entries[i];
        }
    }

    private IEnumerator GameIdList()
    {
        var request = Get(native_links_account_string, picture: false);
        if (request is null)
            yield break;
        yield return request;
        if (request.error is not null)
        {
            Log.Dev("Cross-promotion game list: " + request.error);
            yield break;
        }
        var ids = FeedText.Pieces(request.text);
        for (var i = 0; i < ids.Count && i < total_native_ads; i++)
        {
            // An id that would climb out of its folder, or carry a query, names no game.
            if (!FeedText.IsSafeGameId(ids[i]))
                continue;
            native_game_id[i + 1] = ids[i];
            (native_game_id_part1[i + 1], native_game_id_part2[i + 1]) = FeedText.SplitGameId(ids[i]);
        }
        StartRoutine(CallToDownloadNativeLinksAndNativeImages(2));
    }

    private IEnumerator Country()
    {
        var request = Get(geolocation_url, picture: false);
        if (request is null)
            yield break;
        yield return request;
        var store = gameObject.Host.Store;
        if (request.error is not null)
        {
            store.SetString(PlayerData.which_country, FallbackCountry);
            yield break;
        }
        var pieces = request.text.Split([',', ':', '"'], StringSplitOptions.RemoveEmptyEntries);
        // An answer whose fifth piece is no country name (an error page, garbage) stores nothing.
        if (pieces.Length >= 5 && FeedText.IsCountryName(pieces[4].Trim()))
            store.SetString(PlayerData.which_country, pieces[4].Trim());
    }

    /// <summary>A GET on the host's web client, or none when the address is not configured.</summary>
    private WebRequest? Get(string url, bool picture)
    {
        if (!IsConfigured(url))
            return null;
        var host = gameObject.Host;
        return picture ? WebRequests.GetPicture(host, url) : WebRequests.GetText(host, url);
    }

    private static bool IsConfigured(string url) => url.Length > 0 && Uri.TryCreate(url, UriKind.Absolute, out _);

    private string BaseUrl() => account_nature_is == account_type.global_account ? alternate_url : primary_url;

    private string PictureUrl(int n) => Join(_instFolder, n + ".jpg");

    private string GameUrl(int slot, string extension) =>
        Join(BaseUrl(), native_game_id_part2[slot] + "/" + native_game_id_part1[slot] + extension);

    /// <summary>A path under a base address; no base address, no address.</summary>
    private static string Join(string baseUrl, string path) => baseUrl.Length == 0 ? "" : baseUrl + path;
}
