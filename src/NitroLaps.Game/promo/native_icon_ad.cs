/*
 * Enabling hides the ad when offline; otherwise it finds the feed through the ads host's tag,
 * merges its games into the three lists and starts the rotation. The rotation keeps its draw in
 * rand, which open_link uses to pick the link. Without a feed, or with server_games_off set, the
 * lists rotate as they stand.
 */
using System.Collections;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Hosting;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Promo;

/// <summary>
/// An icon ad: one game's icon and name, a different game every 3 seconds. Each enabling takes over the feed's
/// games that have arrived and asks the feed for one more.
/// </summary>
public class native_icon_ad : Behaviour
{
    public bool server_games_off;
    public RawImage? icon;
    public Text? game_name;
    public List<Texture?> game_images = [];
    public List<string> game_names = [];
    public List<string> games_links = [];
    public Get_Data_From_Server? server_script;
    public int rand;

    public const float RotationSeconds = 3f;

    protected override void OnEnable()
    {
        if (gameObject.Host.Application.InternetReachability == Reachability.NotReachable)
        {
            gameObject.SetActive(false);
            return;
        }
        var host = GameObject.FindWithTag(Tags.ads_obj);
        server_script = host is { Alive: true } ? host.GetComponent<Get_Data_From_Server>() : null;
        if (server_script is { } feed && !server_games_off)
        {
            FeedGames.TakeOver(feed, game_images, games_links, game_names);
            // Runs as this component's own routine beside the rotation, so disabling the ad stops
            // both.
            StartRoutine(feed.CallToDownloadNativeLinksAndNativeImages(1));
        }
        StartRoutine(Rotation());
    }

    protected override void OnDisable() => StopAllRoutines();

    public void open_link()
    {
        // The lists may differ in length, so a tap on a draw with no link does nothing.
        if (rand >= 0 && rand < games_links.Count)
            Menus.links.Open(games_links[rand]);
    }

    public void open_sponsored_link() => Menus.links.Open(Menus.links.privacy_link);

    private IEnumerator Rotation()
    {
        while (true)
        {
            // The upper bound is exclusive: draws run from 1 to 5, and entry 0 stays out of the
            // rotation.
            rand = gameObject.Host.Random.Range(1, 6);
            if (icon is not null && game_name is not null)
            {
                // A draw past the end clears the display: with 4 pictures, a draw of 5 leaves the
                // icon without a texture.
                icon.texture = rand < game_images.Count ? game_images[rand] : null;
                game_name.text = rand < game_names.Count ? game_names[rand] : "";
            }
            else
            {
                Log.Dev("Icon or game name " + name + " is not assigned");
            }
            yield return new WaitForRealSeconds(RotationSeconds);
        }
    }
}
