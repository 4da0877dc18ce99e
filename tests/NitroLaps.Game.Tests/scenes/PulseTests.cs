/*
 * Runs a pulsing UI element for 120 frames and checks that it changes size about a fixed centre.
 * The same test serves the main menu's play glow and the race countdown: each case builds its own
 * scene and hands over the object whose scale is read. Every frame pairs that scale with the
 * rectangle found in the draw list.
 */
using NitroLaps.Engine.Core;
using NitroLaps.Engine.UI;
using NitroLaps.Game.Content;
using NitroLaps.Game.Scenes;
using NitroLaps.Testing;

namespace NitroLaps.Game.Tests.Scenes;

/// <summary>What pulses on screen grows and shrinks about its middle: it breathes in place instead of lurching to one side.</summary>
public class PulseTests : SceneTest
{
    [Theory]
    [InlineData("main menu", "play glow")]
    [InlineData("race", "countdown number")]
    public void A_pulse_keeps_its_middle_where_it_is(string scene, string drawn)
    {
        GameObject pulsing = null!;
        Build(s =>
        {
            RecordingAds.PlaceHost();
            if (scene == "main menu")
            {
                MainMenuScene.Build(s, GameConfig.BuiltIn());
                // The search includes inactive objects, and Single fails the test unless exactly
                // one play glow exists.
                pulsing = s.RootObjects.SelectMany(r => r.GetComponentsInChildren<RectTransform>(includeInactive: true))
                    .Single(r => r.gameObject.name == "play glow").gameObject;
                pulsing.transform.parent!.gameObject.SetActive(true);
            }
            else
            {
                var level = new GameObject("level") { tag = Tags.Car_Level };
                level.AddComponent(new NitroLaps.Game.Race.Vehicle_LevelScript { Level_Type = NitroLaps.Game.Race.LevelType.Lap, how_Many_Laps = 1 });
                pulsing = RaceHud.Build().Countdown;
                pulsing.SetActive(true);
            }
        });
        var rt = pulsing.GetComponent<RectTransform>()!;
        var seen = new List<(float Scale, UIRectF Rect)>();
        var items = new List<UIDrawItem>();
        for (var frame = 0; frame < 120; frame++)
        {
            Step();
            Engine.UI.BuildDrawList(items);
            // Frames in which the element is not drawn are skipped. If it is never drawn, the list
            // stays empty and MinBy throws.
            var item = items.FirstOrDefault(i => i.Source?.gameObject.name == drawn);
            if (item is not null)
                seen.Add((rt.visualScale, item.Rect));
        }

        var small = seen.MinBy(s => s.Scale);
        var large = seen.MaxBy(s => s.Scale);
        Assert.True(large.Scale > small.Scale + 0.05f, $"{drawn} never pulsed ({small.Scale} to {large.Scale})");
        Assert.True(large.Rect.Width > small.Rect.Width + 1f);
        // Compared to one decimal place. Growing from 100 to 110 wide with the left edge fixed
        // would shift the centre by 5 and fail.
        Assert.Equal(small.Rect.Center.X, large.Rect.Center.X, 1);
        Assert.Equal(small.Rect.Center.Y, large.Rect.Center.Y, 1);
    }
}
