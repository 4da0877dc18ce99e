using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;

namespace NitroLaps.Game.Promo;

/// <summary>
/// The top-new-game button: opens a game drawn from the feed's top-new-game links, or the maker's more-games page
/// when the draw finds none. Without a connection the button hides itself.
/// </summary>
public class Top_new_games : Behaviour
{
    protected override void Start()
    {
        if (gameObject.Host.Application.InternetReachability == Reachability.NotReachable)
            gameObject.SetActive(false);
    }

    public void open_top_new_game()
    {
        var host = GameObject.FindWithTag(Tags.ads_obj);
        var feed = host is { Alive: true } ? host.GetComponent<Get_Data_From_Server>() : null;
        var link = feed?.get_me_random_inst_link();
        if (feed is not null && FeedText.IsUsableLink(link, feed.my_package_id))
            Menus.links.Open(link!);
        else
            Menus.links.Open(Menus.links.more_games_link1);
    }
}
