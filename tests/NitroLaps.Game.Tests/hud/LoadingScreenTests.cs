/*
 * Steps the loading panel frame by frame to check its percentage, its hold at 99% and its moving
 * dots. The loading tests register a scene of their own, show the panel and then call
 * start_loading, while the HUD's scene stays active until the new one takes over.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Menus;

namespace NitroLaps.Game.Tests.Hud;

public class LoadingScreenTests : HudTest
{
    [Fact]
    public void A_scene_that_is_ready_at_once_still_holds_at_99_percent_for_15_frames()
    {
        // Built in a single call, so any waiting seen below comes from the loading screen and not
        // from the scene.
        Engine.Scenes.Register("target", _ => new GameObject("arrived"));
        BuildHud();
        var loading = Hud.Loading;
        Hud.LoadingPanel.SetActive(true);
        loading.start_loading("target");

        var held = 0;
        var frames = 0;
        // The limit of 200 frames ends the loop if the scene never changes, and the assertion
        // after it then reports the failure.
        while (Engine.Scenes.Active.Name != "target" && frames++ < 200)
        {
            Step();
            // Counts frames that show 99% while the loading is not yet marked done; the bar must
            // stand at 0.98 in all of them.
            if (Engine.Scenes.Active.Name != "target" && !loading.loaded && loading.percentage_loaded!.text == "99%")
            {
                held++;
                Assert.Equal(0.98f, loading.loading_bar!.fillAmount, 3);
            }
        }

        Assert.Equal("target", Engine.Scenes.Active.Name);
        Assert.Equal(loading_text.HoldFrames, held);
        Assert.NotNull(GameObject.Find("arrived"));
    }

    /// <summary>
    /// Half the load times 99 is 49.5, shown as 50%. Twelve frames cover the ten build steps but
    /// not the hold that follows, so the old scene is still active and 100% has not appeared.
    /// </summary>
    [Fact]
    public void Before_the_hold_the_percentage_follows_the_load_scaled_to_99()
    {
        // A scene built over several frames reports its progress on the way.
        Engine.Scenes.Register("slow", SlowBuild);
        BuildHud();
        var loading = Hud.Loading;
        Hud.LoadingPanel.SetActive(true);
        loading.start_loading("slow");

        var seen = new List<string>();
        for (var i = 0; i < 12; i++)
        {
            Step();
            seen.Add(loading.percentage_loaded!.text);
        }
        Assert.Contains("50%", seen);
        Assert.DoesNotContain("100%", seen);
        Assert.Equal("test", Engine.Scenes.Active.Name);
    }

    private static IEnumerable<float> SlowBuild(Scene scene)
    {
        // Yields 0.1, 0.2 and so on up to 1 as the progress; the f suffix keeps the division from
        // being a whole-number one.
        for (var i = 1; i <= 10; i++)
            yield return i / 10f;
    }

    [Fact]
    public void The_dots_cycle_every_eight_frames_until_the_scene_is_loaded()
    {
        BuildHud();
        Hud.LoadingPanel.SetActive(true);
        var dots = Hud.Loading.loading_string!;
        var seen = new HashSet<string>();
        // 48 frames are two full rounds of three texts at eight frames each. No load is started
        // here, so nothing stops the dots.
        for (var i = 0; i < 8 * 6; i++)
        {
            Step();
            seen.Add(dots.text);
        }
        Assert.Equal(new HashSet<string> { ".", "..", "..." }, seen);
    }
}
