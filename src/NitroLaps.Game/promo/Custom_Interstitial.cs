using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;

namespace NitroLaps.Game.Promo;

/// <summary>
/// The maker's own full-screen ad: a picture of another game with buttons to open it, close the panel or read the
/// privacy policy. It answers <see cref="AdManager.On_Show_Custom_Interstitial"/> while enabled; downloaded pictures
/// and links replace the built-in ones as the feed delivers them. Closing puts the banner of the moment back.
/// </summary>
public class Custom_Interstitial : Behaviour
{
    public bool IsInGame;
    public GameObject? LevelStartPanel, PausePanel, VictoryPanel, FailPanel;
    public GameObject? TimerImageObj;
    public RawImage? inst_bg;
    public List<Texture?> inst_images = [];
    public List<string> links = [];
    public Get_Data_From_Server? server_obj;
    public int random_number_for_links;
    public GameObject? ads_obj;

    /// <summary>True from showing until the player closes the panel.</summary>
    public static bool custom_ins_started { get => HouseAdState.InterstitialShowing; set => HouseAdState.InterstitialShowing = value; }

    /// <summary>The view this panel counts for each show.</summary>
    public const string HomeView = "home";

    protected override void Awake()
    {
        ads_obj = GameObject.FindWithTag(Tags.ads_obj);
        custom_ins_started = false;
        close_btn();
    }

    protected override void Start()
    {
        random_number_for_links = Get_Data_From_Server.inst_random_no;
        FindFeed();
        GameObject?[] panels = [LevelStartPanel, PausePanel, VictoryPanel, FailPanel];
        IsInGame = panels.All(p => p is not null) && panels.Any(p => p!.activeSelf);
    }

    protected override void OnEnable()
    {
        FindFeed();
        AdManager.On_Show_Custom_Interstitial += Show_Custom_Interstitial;
        if (!Online)
            close_btn();
    }

    protected override void OnDisable() => AdManager.On_Show_Custom_Interstitial -= Show_Custom_Interstitial;

    /// <summary>Shows the newest downloaded picture, or the built-in one while none has arrived.</summary>
    public void Show_Custom_Interstitial()
    {
        if (!Online)
        {
            close_btn();
            return;
        }
        TimerImageObj?.SetActive(true);

        var received = Get_Data_From_Server.inst_counter;
        var slot = received >= 5 ? gameObject.Host.Random.Range(1, 5) : received;
        slot = Math.Clamp(slot, 0, Math.Min(inst_images.Count, links.Count) - 1);
        random_number_for_links = slot;
        if (server_obj is { } feed)
        {
            var link = feed.get_inst_link(slot);
            var picture = feed.get_inst_image(slot);
            if (link is not null && picture is not null && FeedText.IsUsableLink(link, feed.my_package_id))
            {
                links[slot] = link;
                inst_images[slot] = picture;
            }
            // The view is counted by the analytics on the ads host, where there is one.
            feed.gameObject.SendMessage(Messages.Push_Ad_Data, HomeView);
            feed.check_more_inst_images();
        }
        custom_ins_started = true;
        Hide_Banner();
        if (inst_bg is not null)
        {
            inst_bg.gameObject.SetActive(true);
            inst_bg.texture = slot >= 0 && slot < inst_images.Count ? inst_images[slot] : null;
        }
    }

    /// <summary>Opens the game shown, then closes.</summary>
    public void open_game()
    {
        if (random_number_for_links >= 0 && random_number_for_links < links.Count)
            Menus.links.Open(links[random_number_for_links]);
        UI_Close_btn();
    }

    public void UI_Close_btn()
    {
        custom_ins_started = false;
        close_btn();
    }

    public void open_privacy()
    {
        Menus.links.Open(Menus.links.privacy_link);
        UI_Close_btn();
    }

    /// <summary>Hides the picture and puts the banner of the moment back.</summary>
    public void close_btn()
    {
        inst_bg?.gameObject.SetActive(false);
        if (IsInGame)
            ShowBannerRespectively();
        else
            Show_Banner(BANNERTYPE.SimpleBanner);
    }

    /// <summary>The banner of the race moment whose panel is up: start, pause, end, or the simple banner.</summary>
    public void ShowBannerRespectively()
    {
        if (LevelStartPanel is { activeSelf: true })
            Show_Banner(BANNERTYPE.LevelLoadBanner);
        else if (PausePanel is { activeSelf: true })
            Show_Banner(BANNERTYPE.PauseBanner);
        else if (VictoryPanel is { activeSelf: true } || FailPanel is { activeSelf: true })
            Show_Banner(BANNERTYPE.LevelEndBanner);
        else
            Show_Banner(BANNERTYPE.SimpleBanner);
    }

    public void Show_Banner(BANNERTYPE type) => AdRequests.ShowBanner(ads_obj, type);

    public void Hide_Banner() => AdRequests.HideBanner(ads_obj);

    private bool Online => gameObject.Host.Application.InternetReachability != Reachability.NotReachable;

    private void FindFeed() => server_obj = ads_obj is { Alive: true } host ? host.GetComponent<Get_Data_From_Server>() : null;
}
