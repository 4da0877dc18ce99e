using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Promo;

/// <summary>
/// A set of built-in banners, one of which comes up, at random, each time the screen changes (the message
/// "screen_change"). Nothing shows from its enabling until the first change.
/// </summary>
public class custom_banner : Behaviour
{
    public List<GameObject> banners = [];
    public GameObject? ads_Object;

    /// <summary>The store's app-details address the banners' packages are appended to.</summary>
    public string store_details_page = "";

    protected override void OnEnable()
    {
        gameObject.tag = Tags.custom_banner;
        screen_change();
        ads_Object = GameObject.FindWithTag(Tags.ads_obj);
        HideAll();
    }

    /// <summary>Receives "screen_change": shows one banner drawn at random.</summary>
    public void screen_change()
    {
        HideAll();
        if (banners.Count > 0)
            banners[gameObject.Host.Random.Range(0, banners.Count)].SetActive(true);
    }

    public void on_btn_banner() => screen_change();

    public void close_btn_banner() => HideAll();

    public void more_game_pressed_1() => Menus.links.Open(Menus.links.more_games_link1);

    public void open_link(string pkg_id) => open_adv_games.OpenStorePage(gameObject.Host, store_details_page, pkg_id);

    private void HideAll()
    {
        foreach (var banner in banners)
            banner.SetActive(false);
    }
}
