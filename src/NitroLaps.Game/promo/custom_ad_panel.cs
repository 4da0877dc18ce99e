/*
 * Enabling starts a routine that hides the panels, shows one and waits; disabling stops it and
 * leaves the last panel's state alone.
 */
using System.Collections;
using NitroLaps.Engine.Core;

namespace NitroLaps.Game.Promo;

/// <summary>Built-in panels that take turns: a random one every 5 seconds while enabled.</summary>
public class custom_ad_panel : Behaviour
{
    public List<GameObject> panels = [];

    public string store_details_page = "";

    public const float RotationSeconds = 5f;

    protected override void OnEnable() => StartRoutine(Rotation());

    protected override void OnDisable() => StopAllRoutines();

    public void open_link(string pkg_id) => open_adv_games.OpenStorePage(gameObject.Host, store_details_page, pkg_id);

    private IEnumerator Rotation()
    {
        // An empty list ends the routine at once, which also keeps the draw below from indexing
        // nothing.
        while (panels.Count > 0)
        {
            // Draws are independent, so the same panel can come up twice running.
            var index = gameObject.Host.Random.Range(0, panels.Count);
            foreach (var panel in panels)
                panel.SetActive(false);
            panels[index].SetActive(true);
            yield return new WaitForRealSeconds(RotationSeconds);
        }
    }
}
