using System.Collections;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Ads;

namespace NitroLaps.Game.Promo;

/// <summary>
/// The custom banner in the banner slot: one game's icon and name, a different game every 3 seconds while it is
/// up. Feed games 1..5 replace the built-in entries as they arrive; a tap opens the game shown.
/// </summary>
public class custom_banner_timer : Behaviour, ICustomBanner
{
    public GameObject? banner_obj;
    public RawImage? icon;
    public Text? game_name;
    public List<Texture?> game_images = [];
    public List<string> game_names = [];
    public List<string> games_links = [];
    public int rand;
    public Get_Data_From_Server? server_script;
    public GameObject? ads_obj;

    /// <summary>Seconds each game stays in the banner.</summary>
    public const float RotationSeconds = 3f;

    protected override void Awake()
    {
        gameObject.tag = Tags.custom_banner_timer;
        ads_obj = GameObject.FindWithTag(Tags.ads_obj);
    }

    protected override void OnEnable()
    {
        server_script = ads_obj is { Alive: true } host ? host.GetComponent<Get_Data_From_Server>() : null;
        AdManager.On_Hide_Custom_Banner += close_btn_banner;
        AdManager.On_Show_Custom_Banner += on_btn_banner;
        if (server_script is { } feed)
            FeedGames.TakeOver(feed, game_images, games_links, game_names);
    }

    protected override void OnDisable()
    {
        AdManager.On_Hide_Custom_Banner -= close_btn_banner;
        AdManager.On_Show_Custom_Banner -= on_btn_banner;
    }

    protected override void Start()
    {
        if (!Online)
        {
            StopAllRoutines();
            disable_all();
        }
    }

    /// <summary>Puts the banner up with a fresh game and starts the rotation; without a connection it stays down.</summary>
    public void on_btn_banner()
    {
        StopAllRoutines();
        if (!Online)
        {
            disable_all();
            return;
        }
        rand = Draw();
        StartRoutine(Rotation());
    }

    public void close_btn_banner()
    {
        StopAllRoutines();
        disable_all();
    }

    public void disable_all()
    {
        if (banner_obj is null)
            Log.Dev("Banner obj not assigned");
        else
            banner_obj.SetActive(false);
    }

    public void open_link()
    {
        if (rand >= 0 && rand < games_links.Count)
            Menus.links.Open(games_links[rand]);
    }

    private IEnumerator Rotation()
    {
        while (true)
        {
            if (banner_obj is null)
            {
                Log.Dev("Banner obj not assigned");
            }
            else
            {
                banner_obj.SetActive(true);
                rand = Draw();
                if (icon is not null && rand < game_images.Count)
                    icon.texture = game_images[rand];
                if (game_name is not null && rand < game_names.Count)
                    game_name.text = game_names[rand];
            }
            yield return new WaitForRealSeconds(RotationSeconds);
        }
    }

    private int Draw() => gameObject.Host.Random.Range(1, 6);

    private bool Online => gameObject.Host.Application.InternetReachability != Reachability.NotReachable;
}
