/*
 * Enabling starts a routine that draws an index into three parallel lists: pictures, names and
 * packages. Each draw updates the icon and the name and leaves the package in pkg_id, which
 * open_link reads when the ad is tapped. Disabling stops the routine but keeps pkg_id.
 */
using System.Collections;
using NitroLaps.Engine.Core;
using NitroLaps.Engine.Rendering;
using NitroLaps.Engine.UI;

namespace NitroLaps.Game.Promo;

/// <summary>A built-in ad that shows one of its entries, a random one every 2 seconds; a tap opens its store page.</summary>
public class custom_ad_static : Behaviour
{
    public GameObject? icon;
    public Text? game_name;
    public List<Texture?> game_images = [];
    public List<string> game_names = [];

    /// <summary>Package identifiers of the entries.</summary>
    public List<string> games_links = [];

    public string pkg_id = "";

    /// <summary>The store's app-details address the package is appended to.</summary>
    public string store_details_page = "";

    public const float RotationSeconds = 2f;

    protected override void OnEnable() => StartRoutine(Rotation());

    protected override void OnDisable() => StopAllRoutines();

    public void open_link() => open_adv_games.OpenStorePage(gameObject.Host, store_details_page, pkg_id);

    public void open_sponsored_link() => Menus.links.Open(Menus.links.privacy_link);

    private IEnumerator Rotation()
    {
        // One empty list is enough to end the routine before its first draw, so pkg_id keeps the
        // value it was given.
        if (game_images.Count == 0 || game_names.Count == 0 || games_links.Count == 0)
        {
            Log.Dev("Check Arrays lengths");
            yield break;
        }
        while (true)
        {
            // The range comes from the pictures alone, so the other lists are checked separately.
            // With 5 pictures and 3 names, a draw of 4 changes the picture and leaves the earlier
            // name standing.
            var index = gameObject.Host.Random.Range(0, game_images.Count);
            if (game_images[index] is null)
                Log.Dev(index + " index of images is null");
            else if (icon?.GetComponent<Image>() is { } image)
                image.texture = game_images[index];
            if (index >= game_names.Count)
                Log.Dev(index + " index of games name is null");
            else if (game_name is not null)
                game_name.text = game_names[index];
            if (index >= games_links.Count)
                Log.Dev(index + " index of games link is null");
            else
                pkg_id = games_links[index];
            yield return new WaitForRealSeconds(RotationSeconds);
        }
    }
}
